namespace Vorn.ContentGen;

/// <summary>
/// Drawing steps of the tile pictures on a 2:1 isometric cell: the shaded diamond of a terrain with its noise,
/// and filled shapes with smooth edges for the things that stand on it. Every random look comes from a hash of
/// a seed and the pixel, so the same name always draws the same bytes.
/// </summary>
internal static class TilePainter
{
    /// <summary>How a terrain's surface is marked over its shading.</summary>
    public enum Surface { Plain, Grass, Sand, Rock, Snow, Water, Barrier }

    /// <summary>A hash of the seed and two numbers, 0..1.</summary>
    public static float Hash(uint seed, int x, int y)
    {
        uint h = seed * 0x9E3779B1u ^ (uint)x * 0x85EBCA77u ^ (uint)y * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Smooth value noise with cells of <paramref name="cell"/> pixels, -1..1.</summary>
    public static float Noise(uint seed, float x, float y, float cell)
    {
        float gx = x / cell, gy = y / cell;
        int ix = (int)MathF.Floor(gx), iy = (int)MathF.Floor(gy);
        float fx = gx - ix, fy = gy - iy;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(seed, ix, iy), b = Hash(seed, ix + 1, iy), c = Hash(seed, ix, iy + 1), d = Hash(seed, ix + 1, iy + 1);
        return (a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy) * 2f - 1f;
    }

    /// <summary>A seed from a name, the same on every machine.</summary>
    public static uint Seed(string name)
    {
        uint h = 2166136261u;
        foreach (char c in name)
            h = (h ^ c) * 16777619u;
        return h;
    }

    public static Rgb Scale(Rgb c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0f, 255f), (byte)Math.Clamp(c.G * f, 0f, 255f), (byte)Math.Clamp(c.B * f, 0f, 255f));

    /// <summary>How far a pixel centre is inside the cell's diamond: 0 at the centre, 1 on the edge.</summary>
    private static float DiamondDistance(Picture p, float x, float y)
    {
        float cx = p.Width / 2f, cy = p.Height - p.Width / 4f, hw = p.Width / 2f, hh = p.Width / 4f;
        return MathF.Abs(x - cx) / hw + MathF.Abs(y - cy) / hh;
    }

    /// <summary>True when the point lies inside the diamond with a margin of <paramref name="inset"/> (0..1).</summary>
    public static bool InDiamond(Picture p, float x, float y, float inset = 0f) => DiamondDistance(p, x, y) < 1f - inset;

    /// <summary>
    /// The cell's diamond (the bottom Width × Width/2 of the picture): lit from the top left, shaded towards
    /// the bottom right, with blotches and grain from <paramref name="seed"/> and a darker lip along the lower
    /// edges, then the marks of its surface.
    /// </summary>
    public static void Ground(Picture p, Rgb light, Rgb shade, uint seed, Surface surface)
    {
        float hw = p.Width / 2f, hh = p.Width / 4f, top = p.Height - 2f * hh, cy = top + hh;
        for (int y = (int)top; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = DiamondDistance(p, px, py);
                float coverage = Math.Clamp((1f - d) * hw * 0.5f + 0.5f, 0f, 1f);
                if (coverage <= 0f)
                    continue;
                // Light falls from the top-left corner: a gradient across the diagonal of the cell.
                float t = Math.Clamp((px / p.Width + (py - top) / (2f * hh)) * 0.5f, 0f, 1f);
                Rgb c = Rgb.Lerp(light, shade, t);
                float f = 1f + 0.07f * Noise(seed, px, py * 2f, 7f) + 0.035f * (Hash(seed ^ 0x5bd1e995u, x, y) * 2f - 1f);
                if (surface == Surface.Water)
                    f = 1f + 0.03f * Noise(seed, px, py * 2f, 9f);
                // The lower edges show a thin lip, as if the cell were a slab.
                // Water keeps it faint so a lake reads as one surface.
                float lip = surface == Surface.Water ? 0.96f : 0.9f;
                if (py > cy && d > 0.88f)
                    f *= lip;
                else if (py < cy && d > 0.92f)
                    f *= 2f - lip * 0.98f;
                p.Blend(x, y, Scale(c, f), coverage);
            }
        Marks(p, light, shade, seed, surface);
    }

    private static void Marks(Picture p, Rgb light, Rgb shade, uint seed, Surface surface)
    {
        switch (surface)
        {
            case Surface.Grass:
                for (int i = 0; i < 22; i++)
                {
                    (float x, float y) = Spot(p, seed, i, 0.12f);
                    bool lit = Hash(seed, i, 7) > 0.5f;
                    Rgb blade = lit ? Scale(light, 1.18f) : Scale(shade, 0.8f);
                    p.Blend((int)x, (int)y, blade, 0.9f);
                    p.Blend((int)x, (int)y - 1, blade, 0.6f);
                }
                break;
            case Surface.Sand:
                for (int i = 0; i < 18; i++)
                {
                    (float x, float y) = Spot(p, seed, i, 0.1f);
                    p.Blend((int)x, (int)y, Hash(seed, i, 9) > 0.5f ? Scale(shade, 0.85f) : Scale(light, 1.1f), 0.8f);
                }
                // Wind ripples across the dune.
                Ripples(p, seed, Scale(shade, 0.92f), 0.35f, 0.12f, 5.5f);
                break;
            case Surface.Rock:
                for (int i = 0; i < 4; i++)
                {
                    (float x, float y) = Spot(p, seed, i, 0.25f);
                    float dx = Hash(seed, i, 3) > 0.5f ? 1f : -1f;
                    for (int s = 0; s < 5; s++)
                        p.Blend((int)(x + dx * s), (int)(y + s * 0.5f + (Hash(seed, i, s) > 0.6f ? 1 : 0)), Scale(shade, 0.7f), 0.7f);
                }
                break;
            case Surface.Snow:
                for (int i = 0; i < 10; i++)
                {
                    (float x, float y) = Spot(p, seed, i, 0.1f);
                    p.Blend((int)x, (int)y, Rgb.Parse("#FFFFFF"), 0.9f);
                    p.Blend((int)x + 1, (int)y, Rgb.Parse("#B9CCE0"), 0.5f);
                }
                break;
            case Surface.Water:
                Ripples(p, seed, Scale(light, 1.25f), 0.7f, 0.08f, 4.5f);
                for (int i = 0; i < 5; i++)
                {
                    (float x, float y) = Spot(p, seed, i, 0.2f);
                    for (int s = -2; s <= 2; s++)
                        p.Blend((int)x + s, (int)y, Rgb.Parse("#E8F4FF"), 0.55f - 0.15f * MathF.Abs(s));
                }
                break;
            case Surface.Barrier:
                for (int i = 0; i < 14; i++)
                {
                    (float x, float y) = Spot(p, seed, i, 0.1f);
                    p.Blend((int)x, (int)y, Scale(shade, 0.6f), 0.8f);
                }
                break;
        }
    }

    /// <summary>Thin wavy lines across the diamond where a wave pattern crests.</summary>
    private static void Ripples(Picture p, uint seed, Rgb colour, float opacity, float width, float spacing)
    {
        float phase = Hash(seed, 1, 1) * 6.283f;
        for (int y = p.Height - p.Width / 2; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                if (!InDiamond(p, x + 0.5f, y + 0.5f, 0.12f))
                    continue;
                float wave = (y + 0.5f + 1.2f * MathF.Sin(x * 0.35f + phase)) / spacing;
                float crest = 1f - MathF.Abs(wave - MathF.Round(wave)) / width;
                float broken = Noise(seed ^ 0xA5A5u, x, y, 5f);
                if (crest > 0f && broken > -0.2f)
                    p.Blend(x, y, colour, Math.Clamp(crest, 0f, 1f) * opacity);
            }
    }

    /// <summary>The i-th random point inside the diamond (keeping <paramref name="inset"/> from its edge).</summary>
    public static (float X, float Y) Spot(Picture p, uint seed, int i, float inset)
    {
        for (int tries = 0; ; tries++)
        {
            float x = Hash(seed, i, 100 + tries) * p.Width;
            float y = p.Height - p.Width / 2f + Hash(seed, i, 200 + tries) * p.Width / 2f;
            if (InDiamond(p, x, y, inset) || tries > 30)
                return (x, y);
        }
    }

    /// <summary>A filled ellipse with smooth edges.</summary>
    public static void Ellipse(Picture p, float cx, float cy, float rx, float ry, Rgb c, float opacity = 1f)
    {
        for (int y = (int)(cy - ry - 1); y <= (int)(cy + ry + 1); y++)
            for (int x = (int)(cx - rx - 1); x <= (int)(cx + rx + 1); x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                float d = (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
                p.Blend(x, y, c, Math.Clamp(0.5f - d, 0f, 1f) * opacity);
            }
    }

    /// <summary>A ball lit from the top left: its colour, a darker lower right and a highlight.</summary>
    public static void Ball(Picture p, float cx, float cy, float r, Rgb c)
    {
        Ellipse(p, cx, cy, r, r, Scale(c, 0.72f));
        Ellipse(p, cx - r * 0.18f, cy - r * 0.18f, r * 0.8f, r * 0.8f, c);
        Ellipse(p, cx - r * 0.4f, cy - r * 0.4f, r * 0.3f, r * 0.3f, Scale(c, 1.3f), 0.7f);
    }

    /// <summary>A filled convex polygon (corners in order), its edges smoothed by 4 × 4 samples a pixel.</summary>
    public static void Polygon(Picture p, Rgb c, float opacity, params ReadOnlySpan<(float X, float Y)> corners)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach ((float x, float y) in corners)
        {
            minX = MathF.Min(minX, x);
            minY = MathF.Min(minY, y);
            maxX = MathF.Max(maxX, x);
            maxY = MathF.Max(maxY, y);
        }
        for (int y = (int)MathF.Floor(minY); y < MathF.Ceiling(maxY); y++)
            for (int x = (int)MathF.Floor(minX); x < MathF.Ceiling(maxX); x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Inside(corners, x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f))
                            inside++;
                if (inside > 0)
                    p.Blend(x, y, c, inside / 16f * opacity);
            }
    }

    private static bool Inside(ReadOnlySpan<(float X, float Y)> corners, float x, float y)
    {
        int sign = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            (float ax, float ay) = corners[i];
            (float bx, float by) = corners[(i + 1) % corners.Length];
            float cross = (bx - ax) * (y - ay) - (by - ay) * (x - ax);
            int s = cross > 0 ? 1 : cross < 0 ? -1 : 0;
            if (s == 0)
                continue;
            if (sign == 0)
                sign = s;
            else if (s != sign)
                return false;
        }
        return true;
    }

    /// <summary>
    /// An isometric block standing on the point (<paramref name="cx"/>, <paramref name="baseY"/>): a lit left
    /// face, a shaded right face and a top, <paramref name="half"/> wide to each side, <paramref name="height"/> tall.
    /// </summary>
    public static void Block(Picture p, float cx, float baseY, float half, float height, Rgb c)
    {
        float q = half / 2f;
        Polygon(p, Scale(c, 0.95f), 1f, (cx - half, baseY - q - height), (cx, baseY - height), (cx, baseY), (cx - half, baseY - q));
        Polygon(p, Scale(c, 0.7f), 1f, (cx, baseY - height), (cx + half, baseY - q - height), (cx + half, baseY - q), (cx, baseY));
        Polygon(p, Scale(c, 1.15f), 1f, (cx - half, baseY - q - height), (cx, baseY - 2f * q - height), (cx + half, baseY - q - height), (cx, baseY - height));
    }

    /// <summary>A pyramid roof over a block of the same footprint whose top is at <paramref name="eaveY"/> (its front corner).</summary>
    public static void Roof(Picture p, float cx, float eaveY, float half, float rise, Rgb c)
    {
        float q = half / 2f;
        float apexY = eaveY - q - rise;
        Polygon(p, Scale(c, 1.05f), 1f, (cx - half, eaveY - q), (cx, apexY), (cx, eaveY));
        Polygon(p, Scale(c, 0.75f), 1f, (cx, apexY), (cx + half, eaveY - q), (cx, eaveY));
    }
}
