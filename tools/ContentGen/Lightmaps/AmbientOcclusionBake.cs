using System.Numerics;

namespace Vorn.ContentGen.Lightmaps;

/// <summary>
/// A plain ambient-occlusion bake: each lightmap texel covered by a triangle's second texture coordinates looks
/// out over the hemisphere of its face and counts how many of a fixed set of rays meet the mesh itself or the
/// ground (the plane z = 0, up being −z) within <see cref="Reach"/>. The light it keeps falls from 1 (open sky)
/// towards <see cref="Floor"/> (closed in). Rays are the same for every texel, so the same mesh always bakes the
/// same bytes.
/// </summary>
internal static class AmbientOcclusionBake
{
    /// <summary>How far an occluder still darkens, in the mesh's units.</summary>
    public const float Reach = 1.6f;

    /// <summary>The light left in a texel whose every ray is blocked.</summary>
    public const float Floor = 0.22f;

    private const int Rays = 128;
    private const float Lift = 1e-3f;

    /// <summary>One triangle to bake: its corners and where they fall in the lightmap (0 … 1, from the lower left).</summary>
    public readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Vector2 UvA, Vector2 UvB, Vector2 UvC);

    /// <summary>
    /// The RGBA pixels (rows from the top) of a <paramref name="size"/> × <paramref name="size"/> lightmap for
    /// <paramref name="targets"/>, occluded by <paramref name="occluders"/> and the ground. Texels no triangle
    /// covers take their neighbours' light, so filtering at a chart's edge reads no black.
    /// </summary>
    public static byte[] Bake(int size, IReadOnlyList<Triangle> targets, IReadOnlyList<Triangle> occluders)
    {
        Vector3 centre = Centre(occluders);
        Vector3[] hemisphere = Hemisphere();
        var light = new float[size * size];
        var covered = new bool[size * size];
        foreach (Triangle t in targets)
        {
            Vector3 normal = Outward(t, centre);
            (Vector3 tangent, Vector3 bitangent) = Basis(normal);
            Vector2 a = t.UvA * size, b = t.UvB * size, c = t.UvC * size;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            int x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            int y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    if (!Barycentric(new Vector2(x + 0.5f, y + 0.5f), a, b, c, out Vector3 w))
                        continue;
                    Vector3 p = t.A * w.X + t.B * w.Y + t.C * w.Z + normal * Lift;
                    int open = 0;
                    foreach (Vector3 h in hemisphere)
                    {
                        Vector3 d = tangent * h.X + bitangent * h.Y + normal * h.Z;
                        if (!Blocked(p, d, occluders))
                            open++;
                    }
                    // Lightmap rows count from the bottom; the picture's from the top.
                    int at = (size - 1 - y) * size + x;
                    light[at] = Floor + (1 - Floor) * open / (float)Rays;
                    covered[at] = true;
                }
            }
        }
        Dilate(light, covered, size, passes: 3);
        var rgba = new byte[size * size * 4];
        for (int i = 0; i < light.Length; i++)
        {
            float v = covered[i] ? light[i] : 1f;
            // A touch of warmth in the open, a touch of blue in the shade.
            rgba[i * 4] = ToByte(v * (0.96f + 0.04f * v));
            rgba[i * 4 + 1] = ToByte(v * (0.97f + 0.02f * v));
            rgba[i * 4 + 2] = ToByte(v * (1.02f - 0.1f * v));
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(255f * Math.Clamp(v, 0f, 1f));

    private static Vector3 Centre(IReadOnlyList<Triangle> triangles)
    {
        Vector3 sum = Vector3.Zero;
        foreach (Triangle t in triangles)
            sum += t.A + t.B + t.C;
        return triangles.Count == 0 ? Vector3.Zero : sum / (3 * triangles.Count);
    }

    /// <summary>The face normal turned away from the mesh (up, −z, for level faces).</summary>
    private static Vector3 Outward(Triangle t, Vector3 centre)
    {
        Vector3 n = Vector3.Normalize(Vector3.Cross(t.B - t.A, t.C - t.A));
        if (MathF.Abs(n.Z) > 0.99f)
            return new Vector3(0, 0, -1);
        Vector3 away = (t.A + t.B + t.C) / 3 - centre;
        away.Z = 0;
        return Vector3.Dot(n, away) < 0 ? -n : n;
    }

    private static (Vector3, Vector3) Basis(Vector3 n)
    {
        Vector3 helper = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        Vector3 t = Vector3.Normalize(Vector3.Cross(helper, n));
        return (t, Vector3.Cross(n, t));
    }

    /// <summary>Cosine-weighted directions about +z from a Hammersley set, so every bake uses the same rays.</summary>
    private static Vector3[] Hemisphere()
    {
        var rays = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            float u = (i + 0.5f) / Rays;
            float v = RadicalInverse((uint)i);
            float r = MathF.Sqrt(u), phi = 2 * MathF.PI * v;
            rays[i] = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), MathF.Sqrt(MathF.Max(0, 1 - u)));
        }
        return rays;
    }

    private static float RadicalInverse(uint bits)
    {
        bits = (bits << 16) | (bits >> 16);
        bits = ((bits & 0x55555555u) << 1) | ((bits & 0xAAAAAAAAu) >> 1);
        bits = ((bits & 0x33333333u) << 2) | ((bits & 0xCCCCCCCCu) >> 2);
        bits = ((bits & 0x0F0F0F0Fu) << 4) | ((bits & 0xF0F0F0F0u) >> 4);
        bits = ((bits & 0x00FF00FFu) << 8) | ((bits & 0xFF00FF00u) >> 8);
        return bits * 2.3283064365386963e-10f;
    }

    private static bool Blocked(Vector3 origin, Vector3 d, IReadOnlyList<Triangle> occluders)
    {
        // The ground, for every point above it (a point on it is the ground's own).
        if (origin.Z < -Lift * 2 && d.Z > 1e-6f && -origin.Z / d.Z < Reach)
            return true;
        foreach (Triangle t in occluders)
        {
            if (Hit(origin, d, t, out float dist) && dist < Reach)
                return true;
        }
        return false;
    }

    // Möller–Trumbore, both sides.
    private static bool Hit(Vector3 o, Vector3 d, Triangle t, out float dist)
    {
        dist = 0;
        Vector3 e1 = t.B - t.A, e2 = t.C - t.A;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f)
            return false;
        float inv = 1 / det;
        Vector3 s = o - t.A;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1)
            return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1)
            return false;
        dist = Vector3.Dot(e2, q) * inv;
        return dist > 1e-4f;
    }

    private static bool Barycentric(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out Vector3 w)
    {
        w = default;
        float den = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
        if (MathF.Abs(den) < 1e-12f)
            return false;
        float wa = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / den;
        float wb = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / den;
        float wc = 1 - wa - wb;
        if (wa < 0 || wb < 0 || wc < 0)
            return false;
        w = new Vector3(wa, wb, wc);
        return true;
    }

    private static void Dilate(float[] light, bool[] covered, int size, int passes)
    {
        for (int pass = 0; pass < passes; pass++)
        {
            var grown = (bool[])covered.Clone();
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    int at = y * size + x;
                    if (covered[at])
                        continue;
                    float sum = 0;
                    int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= size || ny >= size || !covered[ny * size + nx])
                                continue;
                            sum += light[ny * size + nx];
                            n++;
                        }
                    }
                    if (n == 0)
                        continue;
                    light[at] = sum / n;
                    grown[at] = true;
                }
            }
            Array.Copy(grown, covered, covered.Length);
        }
    }
}
