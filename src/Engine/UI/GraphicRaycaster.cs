using System.Numerics;
using Vorn.Engine.EventSystems;

namespace Vorn.Engine.UI;

/// <summary>
/// The hit tester of a canvas (put it on the canvas's object): finds the canvas's enabled raycast-target graphics
/// whose rectangle holds the pointer's screen position, skipping those below a canvas group that lets pointers
/// through, those outside the masks above them (<see cref="RectMask2D"/>) and those a hit-test filter (<see cref="ICanvasRaycastFilter"/>) on them or above them refuses. Hits are added topmost first with the canvas's sorting order and the graphic's draw index as depth.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    private readonly List<Graphic> _graphics = [];

    public override void Raycast(PointerEventData pointer, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        ArgumentNullException.ThrowIfNull(results);
        Canvas? canvas = GameObject.GetComponent<Canvas>();
        if (canvas == null || !canvas.IsActiveAndEnabled)
            return;
        canvas.RootCanvas.UpdateLayout();
        canvas.GetGraphicsInDrawOrder(_graphics);
        int sortingOrder = canvas.RootCanvas.SortingOrder;
        Vector2 point = pointer.Position;
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            Graphic g = _graphics[i];
            if (g.RaycastTarget && g.Contains(point) && CanvasGroup.BlocksRaycastsAt(g.Transform) && FiltersAllow(g, point, canvas.RootCanvas.Transform)
                && (!RectMask2D.TryGetClip(g.Transform, out Math.Rect clip) || clip.Contains(point)))
                results.Add(new RaycastResult(g.GameObject, this, 0f, sortingOrder, i));
        }
        _graphics.Clear();
    }

    private static bool FiltersAllow(Graphic g, Vector2 point, Objects.Transform top)
    {
        for (Objects.Transform? t = g.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Objects.Component> components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is ICanvasRaycastFilter filter
                    && (components[i] is not Objects.Behaviour b || b.IsActiveAndEnabled)
                    && !filter.IsRaycastLocationValid(point, null))
                    return false;
            }
            if (t == top)
                break;
        }
        return true;
    }
}
