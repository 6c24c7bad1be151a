using System.Numerics;
using Vorn.Engine.Objects;

namespace Vorn.Engine.UI.Layout;

/// <summary>
/// Base of the layout groups: places the active child rectangles of its object (anchored to its top-left
/// corner) and, as a layout element, wants the size that holds them with the padding. It lays out after every
/// frame's updates while enabled, and at once through <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    public float PreferredWidth { get; protected set; } = -1;

    public float PreferredHeight { get; protected set; } = -1;

    /// <summary>Places the children and works out the preferred size (main thread).</summary>
    public abstract void SetLayout();

    /// <summary>Puts a child's top-left corner at (x, -y) from the group's top-left corner, with the given size.</summary>
    protected static void Place(RectTransform child, float x, float y, float width, float height)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(width, height);
        Vector2 pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(x + pivot.X * width, -y - (1 - pivot.Y) * height);
    }

    protected override void LateUpdate()
    {
        if (Transform is RectTransform rect && GameObject.GetComponent<ContentSizeFitter>() is not { IsActiveAndEnabled: true })
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }
}
