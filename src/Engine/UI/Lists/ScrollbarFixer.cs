namespace Vorn.Engine.UI.Lists;

/// <summary>
/// Keeps a <see cref="ScrollBar"/> in step with the scroll view on the same object after every frame's
/// updates: the handle's size is the viewport's share of the content, its value the normalized position on the
/// scroll view's axis (vertical when it scrolls vertically). Main thread.
/// </summary>
public class ScrollbarFixer : Objects.Behaviour
{
    public ScrollBar? Scrollbar { get; set; }

    /// <summary>The smallest handle size, so that a long list keeps a handle one can see.</summary>
    public float MinSize { get; set; } = 0.1f;

    protected override void LateUpdate()
    {
        if (Scrollbar == null || GameObject.GetComponent<ScrollRect>() is not { } scroll)
            return;
        scroll.GetBounds(out System.Numerics.Vector2 cMin, out System.Numerics.Vector2 cMax, out System.Numerics.Vector2 vMin, out System.Numerics.Vector2 vMax);
        bool vertical = scroll.Vertical;
        float content = vertical ? cMax.Y - cMin.Y : cMax.X - cMin.X;
        float view = vertical ? vMax.Y - vMin.Y : vMax.X - vMin.X;
        Scrollbar.Size = content <= 0 ? 1f : System.Math.Clamp(view / content, MinSize, 1f);
        Scrollbar.Value = vertical ? scroll.VerticalNormalizedPosition : scroll.HorizontalNormalizedPosition;
    }
}
