using System.Numerics;
using Vorn.Engine.Objects;

namespace Vorn.Engine.UI.Layout;

/// <summary>
/// Sizes its rectangle to the preferred size of what it holds (its layout group, its text) on the axes asked
/// for. It fits after every frame's updates while enabled, and at once through
/// <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>; a list that measures a cell enables it, lays the
/// cell out and disables it again.
/// </summary>
public class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    /// <summary>Sizes the rectangle now (main thread).</summary>
    public void SetLayout()
    {
        if (Transform is not RectTransform rect)
            return;
        Vector2 size = rect.SizeDelta;
        Math.Rect r = rect.Rect;
        if (HorizontalFit == FitMode.PreferredSize)
            size.X += LayoutUtility.GetPreferredSize(rect, 0) - r.Width;
        if (VerticalFit == FitMode.PreferredSize)
            size.Y += LayoutUtility.GetPreferredSize(rect, 1) - r.Height;
        rect.SizeDelta = size;
    }

    protected override void LateUpdate()
    {
        if (Transform is RectTransform rect)
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }
}
