using System.Numerics;

namespace Vorn.Engine.Navigation;

/// <summary>
/// Triangles in an object's own space: vertex positions and three vertex indices per triangle. The geometry a
/// tagged object gives a nav mesh build, and what a triangulated nav mesh is shown with. Main thread.
/// </summary>
public sealed class NavMeshGeometry
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];

    /// <summary>The vertex positions (a copy).</summary>
    public Vector3[] Vertices => (Vector3[])_vertices.Clone();

    /// <summary>Three vertex indices per triangle (a copy).</summary>
    public int[] Triangles => (int[])_triangles.Clone();

    /// <summary>How many vertices there are.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>How many indices there are (three a triangle).</summary>
    public int IndexCount => _triangles.Length;

    /// <summary>
    /// Replaces the triangles; the arrays are copied. Throws when the index count is not a multiple of three or an
    /// index is outside the vertices.
    /// </summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"A triangle list holds three indices a triangle; {triangles.Length} is not a multiple of three.", nameof(triangles));
        foreach (int index in triangles)
        {
            if ((uint)index >= (uint)vertices.Length)
                throw new ArgumentException($"Triangle index {index} is outside the {vertices.Length} vertices.", nameof(triangles));
        }
        _vertices = (Vector3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
    }

    /// <summary>Drops every triangle.</summary>
    public void Clear()
    {
        _vertices = [];
        _triangles = [];
    }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;

    internal ReadOnlySpan<int> TriangleSpan => _triangles;
}
