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

    /// <summary>
    /// Writes the points as world positions into <paramref name="destination"/> (at least
    /// <see cref="PositionCount"/> long) and returns how many there are; allocates nothing.
    /// </summary>
    public int GetWorldPositions(Span<Vector3> destination)
    {
        int n = _positions.Length;
        if (destination.Length < n)
            throw new ArgumentException($"Room for {n} points is needed.", nameof(destination));
        if (UseWorldSpace)
        {
            _positions.AsSpan().CopyTo(destination);
            return n;
        }
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < n; i++)
            destination[i] = Vector3.Transform(_positions[i], m);
        return n;
    }

    /// <summary>The box of the points in the object's own space (widths are not counted).</summary>
    public override Bounds LocalBounds =>
        UseWorldSpace ? BoxOf(_positions, Transform.WorldToLocalMatrix) : BoxOf(_positions, Matrix4x4.Identity);

    /// <summary>World-space points give their world box directly, grown by half the widest band.</summary>
    protected override Bounds WorldBounds()
    {
        if (!UseWorldSpace)
            return base.WorldBounds();
        Bounds b = BoxOf(_positions, Matrix4x4.Identity);
        float half = MathF.Max(MathF.Abs(StartWidth), MathF.Abs(EndWidth)) * 0.5f;
        b.Size += new Vector3(half * 2f);
        return b;
    }

    private static Bounds BoxOf(Vector3[] points, Matrix4x4 m)
    {
        if (points.Length == 0)
            return default;
        Vector3 min = Vector3.Transform(points[0], m), max = min;
        for (int i = 1; i < points.Length; i++)
        {
            Vector3 p = Vector3.Transform(points[i], m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }
}
