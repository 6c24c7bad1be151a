using System.Numerics;

namespace Vorn.Engine.Objects;

/// <summary>
/// The transform of a UI element: a rectangle placed relative to its parent rectangle by anchors, a pivot and a
/// size delta. Added with AddComponent, it replaces the object's plain transform.
/// </summary>
public class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rectangle's size minus the size the anchors span.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }
}
