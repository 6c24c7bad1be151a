using Vorn.Engine.Objects;

namespace Vorn.Engine.UI.Layout;

/// <summary>Runs the layouts of a part of a UI at once, innermost first. Main thread.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Lays out <paramref name="rect"/> and everything below it now: the rectangles below first (so their sizes
    /// are known), then the layout group on each rectangle places its children, then its size fitter sizes it.
    /// Disabled groups and fitters are skipped.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        IReadOnlyList<Transform> children = rect.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child && child.GameObject.ActiveSelf)
                ForceRebuildLayoutImmediate(child);
        }
        IReadOnlyList<Component> components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup g && g.IsActiveAndEnabled)
                g.SetLayout();
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ContentSizeFitter f && f.IsActiveAndEnabled)
                f.SetLayout();
        }
    }
}
