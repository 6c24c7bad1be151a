using Vorn.Engine.Objects;

namespace Vorn.Engine.UI.Layout;

/// <summary>Preferred sizes as the layouts see them. Main thread.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The largest wish of the enabled layout elements on the rectangle's object for <paramref name="axis"/>
    /// (0 width, 1 height); the rectangle's current size when none has one.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis)
    {
        ArgumentNullException.ThrowIfNull(rect);
        float best = -1;
        IReadOnlyList<Component> components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutElement e && (components[i] is not Behaviour b || b.IsActiveAndEnabled))
                best = MathF.Max(best, axis == 0 ? e.PreferredWidth : e.PreferredHeight);
        }
        return best >= 0 ? best : axis == 0 ? rect.Rect.Width : rect.Rect.Height;
    }
}
