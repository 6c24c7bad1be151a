using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Draws a polyline through its points as a band of the given width that turns to face the camera; width
/// and colour run from the start values at the first point to the end values at the last.
/// </summary>
public class LineRenderer : Renderer
{
    private Vector3[] _positions = [];

    /// <summary>True: the points are world positions; false: they are in the object's own space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Band width at the first point, in world units.</summary>
    public float StartWidth { get; set; } = 0.1f;

    /// <summary>Band width at the last point, in world units.</summary>
    public float EndWidth { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>
    /// How many points there are. Growing keeps the existing points and adds points at the origin; shrinking
    /// drops the last ones.
    /// </summary>
    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Array.Resize(ref _positions, value);
        }
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    /// <summary>Replaces every point; <see cref="PositionCount"/> becomes the length of the list.</summary>
    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions = positions.ToArray();
    }

    /// <summary>The points as world positions, in order.</summary>
    public Vector3[] GetWorldPositions()
    {
        if (UseWorldSpace)
            return (Vector3[])_positions.Clone();
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        return Array.ConvertAll(_positions, p => Vector3.Transform(p, m));
    }

    /// <summary>The box of the points in the object's own space (widths are not counted).</summary>
    public override Bounds LocalBounds
    {
        get
        {
            if (_positions.Length == 0)
                return default;
            Vector3[] points = _positions;
            if (UseWorldSpace)
            {
                Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
                points = Array.ConvertAll(points, p => Vector3.Transform(p, toLocal));
            }
            var b = new Bounds(points[0], Vector3.Zero);
            foreach (Vector3 p in points)
                b.Encapsulate(p);
            return b;
        }
    }
}
