using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Triangles in an object's own space: vertex positions, two sets of texture coordinates (the first for the
/// material's texture, the second for a baked lightmap), vertex colours and triangle indices (three per triangle,
/// into the vertex lists). Each list is copied in and out, as scripts expect; a backend reads the current lists
/// through the read-only spans and re-uploads when <see cref="Version"/> changes. Main thread.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    private int[] _triangles = [];
    private Bounds _bounds;

    /// <summary>An empty mesh; fill its vertices first, then the lists that index or follow them.</summary>
    public Mesh()
    {
    }

    /// <summary>An empty mesh named <paramref name="name"/>.</summary>
    public Mesh(string name) => Name = name;

    /// <summary>
    /// Vertex positions. Setting a list of another length drops the triangles (they may point past it) and any
    /// texture coordinates or colours that no longer match; the bounds follow.
    /// </summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != _vertices.Length)
            {
                _triangles = [];
                if (_uv.Length != value.Length)
                    _uv = [];
                if (_uv2.Length != value.Length)
                    _uv2 = [];
                if (_colors.Length != value.Length)
                    _colors = [];
            }
            _vertices = (Vector3[])value.Clone();
            RecalculateBounds();
        }
    }

    /// <summary>The first texture coordinates, one per vertex (or none), from the texture's lower-left corner.</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set => _uv = PerVertex(value, nameof(Uv));
    }

    /// <summary>The second texture coordinates (or none): where the lightmap is read, before the renderer's scale-offset.</summary>
    public Vector2[] Uv2
    {
        get => (Vector2[])_uv2.Clone();
        set => _uv2 = PerVertex(value, nameof(Uv2));
    }

    /// <summary>Vertex colours (or none, which draws as white); they multiply the material's texture and colour.</summary>
    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set => _colors = PerVertex(value, nameof(Colors));
    }

    /// <summary>Three vertex indices per triangle; every index must name a vertex.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
                throw new ArgumentException($"Triangles take three indices each; {value.Length} is not a multiple of 3.", nameof(value));
            foreach (int i in value)
            {
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), $"Triangle index {i} is outside the {_vertices.Length} vertices.");
            }
            _triangles = (int[])value.Clone();
            Version++;
        }
    }

    /// <summary>How many vertices there are.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>The box of the vertices, in the mesh's own space.</summary>
    public Bounds Bounds => _bounds;

    /// <summary>Grows with every change, so a backend knows when its copy is stale.</summary>
    public int Version { get; private set; }

    /// <summary>The lists without copying, for drawing; valid until the next change.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;

    /// <inheritdoc cref="VertexSpan"/>
    public ReadOnlySpan<Vector2> UvSpan => _uv;

    /// <inheritdoc cref="VertexSpan"/>
    public ReadOnlySpan<Vector2> Uv2Span => _uv2;

    /// <inheritdoc cref="VertexSpan"/>
    public ReadOnlySpan<Color> ColorSpan => _colors;

    /// <inheritdoc cref="VertexSpan"/>
    public ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <summary>Empties every list.</summary>
    public void Clear()
    {
        _vertices = [];
        _uv = [];
        _uv2 = [];
        _colors = [];
        _triangles = [];
        RecalculateBounds();
    }

    /// <summary>Sets <see cref="Bounds"/> to the box of the vertices (done by every vertex change).</summary>
    public void RecalculateBounds()
    {
        Version++;
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        Vector3 min = _vertices[0], max = min;
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        _bounds = b;
    }

    private T[] PerVertex<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"{what} needs one entry per vertex ({_vertices.Length}), not {value.Length}.", nameof(value));
        Version++;
        return (T[])value.Clone();
    }
}
