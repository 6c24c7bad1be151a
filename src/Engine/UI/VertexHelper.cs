namespace Vorn.Engine.UI;

/// <summary>
/// The mesh of a UI graphic while it is built: vertices and triangles (three indices each). Mesh effects
/// (<see cref="IMeshModifier"/>) read and rewrite it, either vertex by vertex or as a flat triangle list.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = [];
    private readonly List<int> _indices = [];

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    /// <summary>The vertices, for drawing.</summary>
    public IReadOnlyList<UIVertex> Vertices => _vertices;

    /// <summary>The triangles' vertex indices, three a triangle, for drawing.</summary>
    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => _vertices[index] = vertex;

    /// <summary>Fills <paramref name="stream"/> (cleared first) with every triangle's three vertices in order.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        for (int i = 0; i < _indices.Count; i++)
            stream.Add(_vertices[_indices[i]]);
    }

    /// <summary>Adds a flat triangle list (every three vertices a triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        int start = _vertices.Count;
        _vertices.AddRange(stream);
        for (int i = 0; i + 2 < stream.Count; i += 3)
            AddTriangle(start + i, start + i + 1, start + i + 2);
    }
}
