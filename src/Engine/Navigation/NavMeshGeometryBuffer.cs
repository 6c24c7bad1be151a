using System.Numerics;

namespace Vorn.Engine.Navigation;

/// <summary>
/// Build sources as the shim takes them: world-space vertices and triangles (a box's twelve, a mesh's own), and
/// each box's inside as a solid volume (the convex outline of its corners seen from above, with its height
/// range). Mesh triangles are turned to face up: a mesh gives floor whichever way it winds. Main thread.
/// </summary>
internal sealed class NavMeshGeometryBuffer
{
    // Corners 0-3 the bottom (y -), 4-7 the top, each face wound so that Recast sees its outside.
    private static readonly int[] s_boxTriangles = [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6, 0, 5, 1, 0, 4, 5, 1, 6, 2, 1, 5, 6, 2, 7, 3, 2, 6, 7, 3, 4, 0, 3, 7, 4];

    private readonly List<float> _vertices = [];
    private readonly List<int> _triangles = [];
    private readonly List<float> _volumeCorners = [];
    private readonly List<int> _volumeCounts = [];
    private readonly List<float> _volumeHeights = [];
    private readonly Vector3[] _corners = new Vector3[8];
    private readonly Vector2[] _hull = new Vector2[16];

    public float[] Vertices { get; private set; } = [];
    public int[] Triangles { get; private set; } = [];
    public float[] VolumeCorners { get; private set; } = [];
    public int[] VolumeCounts { get; private set; } = [];
    public float[] VolumeHeights { get; private set; } = [];
    public int VertexCount => Vertices.Length / 3;
    public int TriangleCount => Triangles.Length / 3;
    public int VolumeCount => VolumeCounts.Length;
    public int SourceCount { get; private set; }

    public void Add(List<NavMeshBuildSource> sources)
    {
        foreach (NavMeshBuildSource source in sources)
        {
            if (source.Shape == NavMeshBuildSourceShape.Box)
                AddBox(source.Transform, source.Size);
            else if (source.Geometry is { } geometry)
                AddMesh(source.Transform, geometry);
            else
                continue;
            SourceCount++;
        }
        Vertices = [.. _vertices];
        Triangles = [.. _triangles];
        VolumeCorners = [.. _volumeCorners];
        VolumeCounts = [.. _volumeCounts];
        VolumeHeights = [.. _volumeHeights];
    }

    private void AddBox(System.Numerics.Matrix4x4 transform, Vector3 size)
    {
        Vector3 h = Vector3.Abs(size) * 0.5f;
        int baseIndex = _vertices.Count / 3;
        for (int i = 0; i < 8; i++)
        {
            float x = i is 1 or 2 or 5 or 6 ? h.X : -h.X;
            float y = i >= 4 ? h.Y : -h.Y;
            float z = i is 2 or 3 or 6 or 7 ? h.Z : -h.Z;
            Vector3 w = Vector3.Transform(new Vector3(x, y, z), transform);
            _corners[i] = w;
            _vertices.Add(w.X);
            _vertices.Add(w.Y);
            _vertices.Add(w.Z);
        }
        // A box turned over (a mirroring transform) winds its faces the other way.
        bool mirrored = transform.GetDeterminant() < 0f;
        for (int i = 0; i < s_boxTriangles.Length; i += 3)
        {
            _triangles.Add(baseIndex + s_boxTriangles[i]);
            _triangles.Add(baseIndex + s_boxTriangles[mirrored ? i + 2 : i + 1]);
            _triangles.Add(baseIndex + s_boxTriangles[mirrored ? i + 1 : i + 2]);
        }
        AddVolume();
    }

    private void AddMesh(System.Numerics.Matrix4x4 transform, NavMeshGeometry geometry)
    {
        ReadOnlySpan<Vector3> vertices = geometry.VertexSpan;
        ReadOnlySpan<int> triangles = geometry.TriangleSpan;
        int baseIndex = _vertices.Count / 3;
        var world = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 w = Vector3.Transform(vertices[i], transform);
            world[i] = w;
            _vertices.Add(w.X);
            _vertices.Add(w.Y);
            _vertices.Add(w.Z);
        }
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Recast's floor test: the normal (b - a) x (c - a) points up.
            if (Vector3.Cross(world[b] - world[a], world[c] - world[a]).Y < 0f)
                (b, c) = (c, b);
            _triangles.Add(baseIndex + a);
            _triangles.Add(baseIndex + b);
            _triangles.Add(baseIndex + c);
        }
    }

    // The outline from above of the eight corners (a convex hull, monotone chain) and their height range.
    private void AddVolume()
    {
        Span<Vector2> points = stackalloc Vector2[8];
        float low = float.PositiveInfinity, high = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            points[i] = new Vector2(_corners[i].X, _corners[i].Z);
            low = MathF.Min(low, _corners[i].Y);
            high = MathF.Max(high, _corners[i].Y);
        }
        for (int i = 1; i < 8; i++)
        {
            Vector2 p = points[i];
            int j = i - 1;
            while (j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y)))
            {
                points[j + 1] = points[j];
                j--;
            }
            points[j + 1] = p;
        }
        int k = 0;
        for (int i = 0; i < 8; i++)
        {
            while (k >= 2 && Cross(_hull[k - 2], _hull[k - 1], points[i]) <= 0f)
                k--;
            _hull[k++] = points[i];
        }
        for (int i = 6, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(_hull[k - 2], _hull[k - 1], points[i]) <= 0f)
                k--;
            _hull[k++] = points[i];
        }
        k--; // the last point is the first again
        if (k < 3)
            return; // a box with no footprint (a wall of zero thickness) has no inside
        for (int i = 0; i < k; i++)
        {
            _volumeCorners.Add(_hull[i].X);
            _volumeCorners.Add(_hull[i].Y);
        }
        _volumeCounts.Add(k);
        _volumeHeights.Add(low);
        _volumeHeights.Add(high);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
