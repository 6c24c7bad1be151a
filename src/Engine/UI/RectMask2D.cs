using System.Numerics;
using Vorn.Engine.Objects;

namespace Vorn.Engine.UI;

/// <summary>
/// Clips everything below it to its rectangle: graphics are drawn only inside it and hit only inside it (a
/// scroll view's viewport, so that list cells half out of view show only their inside part). Masks nest: the
/// clip is the overlap of every enabled mask above a graphic. Main thread; asked while hit testing and drawing.
/// </summary>
public class RectMask2D : Behaviour
{
    private static readonly Vector3[] s_corners = new Vector3[4];

    /// <summary>
    /// The clip of the graphic at <paramref name="start"/>: the overlap, in world space (screen pixels for an
    /// overlay canvas, axis-aligned), of the enabled masks on its parents (its own object excluded).
    /// False when no mask applies. Allocates nothing.
    /// </summary>
    public static bool TryGetClip(Transform start, out Math.Rect clip)
    {
        ArgumentNullException.ThrowIfNull(start);
        bool any = false;
        float xMin = float.MinValue, yMin = float.MinValue, xMax = float.MaxValue, yMax = float.MaxValue;
        for (Transform? t = start.Parent; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not RectMask2D mask || !mask.IsActiveAndEnabled || t is not RectTransform rect)
                    continue;
                rect.GetWorldCorners(s_corners);
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                for (int c = 0; c < 4; c++)
                {
                    x0 = MathF.Min(x0, s_corners[c].X);
                    y0 = MathF.Min(y0, s_corners[c].Y);
                    x1 = MathF.Max(x1, s_corners[c].X);
                    y1 = MathF.Max(y1, s_corners[c].Y);
                }
                xMin = MathF.Max(xMin, x0);
                yMin = MathF.Max(yMin, y0);
                xMax = MathF.Min(xMax, x1);
                yMax = MathF.Min(yMax, y1);
                any = true;
            }
        }
        clip = any ? new Math.Rect(xMin, yMin, MathF.Max(0, xMax - xMin), MathF.Max(0, yMax - yMin)) : default;
        return any;
    }
}
