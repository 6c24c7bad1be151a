using Vorn.Engine.Objects;

namespace Vorn.Engine.UI.Layout;

/// <summary>
/// Stacks the active children in a row or a column, <see cref="Spacing"/> apart, each at its preferred size
/// along the stacking axis; across it a child keeps its size, or fills the group when
/// <see cref="ChildForceExpandCross"/> is set.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Children fill the group across the stacking axis.</summary>
    public bool ChildForceExpandCross { get; set; } = true;

    /// <summary>0 stacks left to right, 1 top to bottom.</summary>
    protected abstract int Axis { get; }

    public override void SetLayout()
    {
        if (Transform is not RectTransform rect)
            return;
        Math.Rect own = rect.Rect;
        float along = Axis == 0 ? PaddingLeft : PaddingTop;
        float crossMax = 0;
        float crossSpace = Axis == 0 ? own.Height - PaddingTop - PaddingBottom : own.Width - PaddingLeft - PaddingRight;
        bool first = true;
        IReadOnlyList<Transform> children = rect.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !child.GameObject.ActiveSelf)
                continue;
            if (!first)
                along += Spacing;
            first = false;
            float size = LayoutUtility.GetPreferredSize(child, Axis);
            float cross = ChildForceExpandCross ? crossSpace : LayoutUtility.GetPreferredSize(child, 1 - Axis);
            if (Axis == 0)
                Place(child, along, PaddingTop, size, cross);
            else
                Place(child, PaddingLeft, along, cross, size);
            along += size;
            crossMax = MathF.Max(crossMax, cross);
        }
        if (Axis == 0)
        {
            PreferredWidth = along + PaddingRight;
            PreferredHeight = crossMax + PaddingTop + PaddingBottom;
        }
        else
        {
            PreferredHeight = along + PaddingBottom;
            PreferredWidth = crossMax + PaddingLeft + PaddingRight;
        }
    }
}
