using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Physics;

/// <summary>
/// A surface of triangles in local space (vertex positions, and three vertex indices per triangle). Triangles
/// are hit from either side, since nothing promises that a mesh closes a volume or winds its faces one way;
/// the normal reported faces the ray. Main thread only.
/// </summary>
public class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];

    /// <summary>The vertex positions in local space (a copy).</summary>
    public Vector3[] Vertices => (Vector3[])_vertices.Clone();

    /// <summary>Three vertex indices per triangle (a copy).</summary>
    public int[] Triangles => (int[])_triangles.Clone();

    /// <summary>
    /// Gives the collider its surface. The arrays are copied. Throws when the index count is not a multiple of
    /// three or an index is outside the vertices.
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
        ShapeChanged();
    }

    private protected override Bounds ComputeWorldShape()
    {
        if (_vertices.Length == 0)
            return new Bounds(Vector3.Transform(Vector3.Zero, LocalToWorld), Vector3.Zero);
        Vector3 min = _vertices[0];
        Vector3 max = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return WorldBoxOf(min, max);
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // In local space, with the ray's parameter kept (the direction is not normalised).
        Vector3 o = Vector3.Transform(origin, WorldToLocal);
        Vector3 d = Vector3.TransformNormal(direction, WorldToLocal);
        float best = float.PositiveInfinity;
        Vector3 bestNormal = Vector3.Zero;
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            Vector3 p0 = _vertices[_triangles[i]];
            Vector3 e1 = _vertices[_triangles[i + 1]] - p0;
            Vector3 e2 = _vertices[_triangles[i + 2]] - p0;
            Vector3 p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f)
                continue; // parallel to the triangle, or a degenerate one
            float inv = 1f / det;
            Vector3 s = o - p0;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f)
                continue;
            Vector3 q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < 0f || u + v > 1f)
                continue;
            float t = Vector3.Dot(e2, q) * inv;
            if (t < 0f || t > maxDistance || t >= best)
                continue;
            best = t;
            bestNormal = Vector3.Cross(e1, e2);
        }
        if (float.IsPositiveInfinity(best))
        {
            distance = 0f;
            normal = Vector3.Zero;
            return false;
        }
        distance = best;
        normal = NormalToWorld(bestNormal);
        if (Vector3.Dot(normal, direction) > 0f)
            normal = -normal;
        return true;
    }
}
