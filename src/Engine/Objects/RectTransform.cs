using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Objects;

/// <summary>
/// The transform of a UI element: a rectangle placed relative to its parent rectangle by anchors, a pivot and a
/// size delta. Added with AddComponent, it replaces the object's plain transform.
/// The anchored position is a view of the local position (x and y measured from the anchors' reference point),
/// so moving the transform moves the rectangle. Changing a rectangle's anchors, pivot or size keeps the anchored
/// positions of it and of the rectangles below it, the way a layout would re-place them.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>Lower-left anchor, as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeLayout(ref _anchorMin, value);
    }

    /// <summary>Upper-right anchor, as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeLayout(ref _anchorMax, value);
    }

    /// <summary>The point the rectangle is placed and turned about, as a fraction of its own size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => ChangeLayout(ref _pivot, value);
    }

    /// <summary>The rectangle's size minus the size the anchors span.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => ChangeLayout(ref _sizeDelta, value);
    }

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Vector3 p = LocalPosition;
            return new Vector2(p.X, p.Y) - AnchorReference();
        }
        set
        {
            Vector2 p = AnchorReference() + value;
            LocalPosition = new Vector3(p, LocalPosition.Z);
        }
    }

    /// <summary>
    /// The rectangle in its own local space, the pivot at the origin. Its size is the part of the parent
    /// rectangle the anchors span plus <see cref="SizeDelta"/>; under no parent rectangle it is the size delta.
    /// </summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>
    /// Fills the first four entries with the rectangle's corners in world space: bottom-left, top-left,
    /// top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        Rect r = Rect;
        Matrix4x4 m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    private Vector2 ParentSize() => Parent is RectTransform parent ? parent.Rect.Size : Vector2.Zero;

    /// <summary>Where, in the parent's space, an anchored position of zero puts the pivot.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform parent)
            return Vector2.Zero;
        Rect pr = parent.Rect;
        return pr.Position + pr.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
    }

    private void ChangeLayout(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        var kept = new List<(RectTransform Rect, Vector2 Anchored)>();
        Collect(this, kept);
        field = value;
        foreach ((RectTransform rect, Vector2 anchored) in kept)
            rect.AnchoredPosition = anchored;
    }

    private static void Collect(RectTransform rect, List<(RectTransform, Vector2)> kept)
    {
        kept.Add((rect, rect.AnchoredPosition));
        foreach (Transform child in rect.Children)
        {
            if (child is RectTransform r)
                Collect(r, kept);
        }
    }
}
