using static Vorn.ContentGen.TilePainter;

namespace Vorn.ContentGen;

/// <summary>The things that stand on a tile: plants, rocks, peaks, resource sites and towns, each with its shadow.</summary>
internal static class TileThings
{
    private static readonly Rgb s_shadow = new(0x10, 0x18, 0x10);

    private static float CentreX(Picture p) => p.Width / 2f;

    private static float CentreY(Picture p) => p.Height - p.Width / 4f;

    /// <summary>
    /// A ground decoration "&lt;thing&gt;&lt;n&gt;" on a clear background (it lies over the cell's ground), or the
    /// barrier ground of the map's edge; <paramref name="wet"/> for the PvE pieces that stand in water.
    /// </summary>
    public static void Decoration(Picture p, string thing, uint seed, bool wet)
    {
        string what = thing.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        int n = int.TryParse(thing.AsSpan(what.Length), out int v) ? v : 1;
        float cx = CentreX(p), cy = CentreY(p);
        if (wet)
            Ellipse(p, cx, cy + 3, 14f, 5f, Rgb.Parse("#CFE8FF"), 0.35f);
        switch (what)
        {
            case "tree":
                for (int i = 0; i < Math.Clamp(n, 1, 3); i++)
                {
                    float x = cx + (i - (Math.Clamp(n, 1, 3) - 1) / 2f) * 13f, y = cy + 4 + (i % 2) * 3;
                    Tree(p, x, y, 1f - 0.12f * (i % 2));
                }
                break;
            case "pine":
                Pine(p, cx - 6, cy + 3, 1f);
                if (n > 1)
                    Pine(p, cx + 7, cy + 6, 0.8f);
                break;
            case "rock":
                Ellipse(p, cx + 2, cy + 5, 13f, 4f, s_shadow, 0.3f);
                Ball(p, cx - 4, cy + 1, 6.5f, Rgb.Parse("#8E8A83"));
                Ball(p, cx + 6, cy + 4, 4.5f, Rgb.Parse("#A29D95"));
                if (n > 1)
                    Ball(p, cx - 12, cy + 5, 3f, Rgb.Parse("#7E7A73"));
                break;
            case "flower":
                for (int i = 0; i < 9; i++)
                {
                    float x = cx - 14 + Hash(seed, i, 1) * 28, y = cy - 3 + Hash(seed, i, 2) * 8;
                    p.Blend((int)x, (int)y + 1, Rgb.Parse("#3F7A2A"), 1f);
                    Ellipse(p, x, y, 1.6f, 1.4f, ((i + n) % 3) switch { 0 => Rgb.Parse("#F2E14C"), 1 => Rgb.Parse("#E6658A"), _ => Rgb.Parse("#F4F4F4") });
                }
                break;
            case "cactus":
                Cactus(p, cx - 3, cy + 4, 1f);
                if (n > 1)
                    Cactus(p, cx + 9, cy + 6, 0.65f);
                break;
            case "barrier":
                Barrier(p, seed, n);
                break;
            default:
                p.Blend((int)cx, (int)cy, TilePictures.UnknownColour, 1f);
                Ellipse(p, cx, cy, 6f, 6f, TilePictures.UnknownColour);
                break;
        }
    }

    private static void Tree(Picture p, float x, float y, float size)
    {
        Ellipse(p, x + 3, y + 1, 8f * size, 3f * size, s_shadow, 0.35f);
        Polygon(p, Rgb.Parse("#6B4526"), 1f, (x - 1.2f, y), (x - 1.2f, y - 8 * size), (x + 1.2f, y - 8 * size), (x + 1.2f, y));
        Ball(p, x, y - 13 * size, 7f * size, Rgb.Parse("#3E8A37"));
        Ball(p, x - 3 * size, y - 17 * size, 4.5f * size, Rgb.Parse("#4DA043"));
    }

    private static void Pine(Picture p, float x, float y, float size)
    {
        Ellipse(p, x + 3, y + 1, 6f * size, 2.5f * size, s_shadow, 0.35f);
        Polygon(p, Rgb.Parse("#5A3A1E"), 1f, (x - 1, y), (x - 1, y - 4 * size), (x + 1, y - 4 * size), (x + 1, y));
        for (int tier = 0; tier < 3; tier++)
        {
            float bottom = y - 3 * size - tier * 6 * size, w = (7.5f - tier * 1.8f) * size, h = 10f * size;
            Polygon(p, Rgb.Parse("#2C6A46"), 1f, (x - w, bottom), (x, bottom - h), (x, bottom));
            Polygon(p, Rgb.Parse("#1E4D33"), 1f, (x, bottom - h), (x + w, bottom), (x, bottom));
        }
    }

    private static void Cactus(Picture p, float x, float y, float size)
    {
        Rgb green = Rgb.Parse("#4F9A45"), dark = Rgb.Parse("#336B2D");
        Ellipse(p, x + 2, y + 1, 5f * size, 2f * size, s_shadow, 0.3f);
        Polygon(p, green, 1f, (x - 2 * size, y), (x - 2 * size, y - 16 * size), (x, y - 17 * size), (x, y));
        Polygon(p, dark, 1f, (x, y), (x, y - 17 * size), (x + 2 * size, y - 16 * size), (x + 2 * size, y));
        Polygon(p, green, 1f, (x - 6 * size, y - 7 * size), (x - 6 * size, y - 12 * size), (x - 4.5f * size, y - 12 * size), (x - 4.5f * size, y - 8 * size), (x - 2 * size, y - 8 * size), (x - 2 * size, y - 6.5f * size));
        Polygon(p, dark, 1f, (x + 2 * size, y - 9 * size), (x + 2 * size, y - 10.5f * size), (x + 4.5f * size, y - 10.5f * size), (x + 4.5f * size, y - 14 * size), (x + 6 * size, y - 14 * size), (x + 6 * size, y - 9 * size));
    }

    /// <summary>A mountain peak with a lit left flank, a shaded right one and a snow cap.</summary>
    public static void Peak(Picture p, float x, float baseY, float half, float height)
    {
        Ellipse(p, x + 3, baseY, half * 0.95f, half * 0.3f, s_shadow, 0.25f);
        (float X, float Y) apex = (x - half * 0.1f, baseY - height);
        Polygon(p, Rgb.Parse("#8B857C"), 1f, (x - half, baseY), apex, (x + half * 0.15f, baseY));
        Polygon(p, Rgb.Parse("#5D5852"), 1f, apex, (x + half, baseY), (x + half * 0.15f, baseY));
        float cap = 0.32f;
        (float X, float Y) left = (apex.X + (x - half - apex.X) * cap, apex.Y + height * cap);
        (float X, float Y) right = (apex.X + (x + half - apex.X) * cap, apex.Y + height * cap);
        (float X, float Y) mid = (apex.X + (x + half * 0.15f - apex.X) * cap * 1.2f, apex.Y + height * cap * 1.2f);
        Polygon(p, Rgb.Parse("#F4F7FA"), 1f, left, apex, mid);
        Polygon(p, Rgb.Parse("#C4D0DE"), 1f, apex, right, mid);
    }

    // The ground beyond the map's edge: dark, broken earth with black rocks, so the playable world stands out.
    private static void Barrier(Picture p, uint seed, int n)
    {
        Ground(p, TilePictures.Tint("#4A3B30", n, 0.05f), TilePictures.Tint("#231B16", n, 0.05f), seed, Surface.Barrier);
        for (int i = 0; i < 3 + n % 3; i++)
        {
            (float x, float y) = Spot(p, seed, 60 + i, 0.3f);
            Ball(p, x, y, 2.5f + Hash(seed, i, 61) * 2.5f, Rgb.Parse("#2B2622"));
        }
    }

    /// <summary>A resource site of <paramref name="level"/> on grass; false for a kind it does not know.</summary>
    public static bool Resource(Picture p, string kind, int level, uint seed)
    {
        if (kind is not ("farm" or "wood" or "stone" or "iron" or "gold"))
            return false;
        TilePictures.Grass(p, seed, 1);
        float cx = CentreX(p), cy = CentreY(p);
        switch (kind)
        {
            case "farm":
                // Tilled rows in a smaller diamond, and a hay stack per level.
                for (int y = 0; y < p.Height; y++)
                    for (int x = 0; x < p.Width; x++)
                        if (InDiamond(p, x + 0.5f, y + 0.5f, 0.3f))
                            p.Blend(x, y, ((x / 2 + y) / 2) % 2 == 0 ? Rgb.Parse("#D9B443") : Rgb.Parse("#A98530"), 0.9f);
                for (int i = 0; i < level; i++)
                    Stack(p, cx + (i - (level - 1) / 2f) * 10f, cy + 2 + (i % 2) * 2);
                break;
            case "wood":
                for (int i = 0; i < level + 1; i++)
                    Tree(p, cx - 15 + i * 30f / Math.Max(1, level), cy + 1 + (i % 2) * 4, 0.7f);
                Logs(p, cx + 2, cy + 6, level);
                break;
            case "stone":
                Quarry(p, cx, cy, level, Rgb.Parse("#B8B4AC"), Rgb.Parse("#B8B4AC"), seed);
                break;
            case "iron":
                Quarry(p, cx, cy, level, Rgb.Parse("#5E6670"), Rgb.Parse("#A8C4DA"), seed);
                break;
            case "gold":
                Quarry(p, cx, cy, level, Rgb.Parse("#8F7F62"), Rgb.Parse("#FFD23A"), seed);
                break;
        }
        return true;
    }

    private static void Stack(Picture p, float x, float y)
    {
        Ellipse(p, x + 2, y + 1, 5f, 2f, s_shadow, 0.3f);
        Ellipse(p, x, y - 3, 4f, 4f, Rgb.Parse("#C99A2E"));
        Ellipse(p, x - 1, y - 4, 2.5f, 2.5f, Rgb.Parse("#EBC35A"));
    }

    private static void Logs(Picture p, float x, float y, int level)
    {
        for (int i = 0; i < level + 1; i++)
        {
            float lx = x - 4 + (i % 2) * 3 + i * 2, ly = y - i * 2.5f;
            Polygon(p, Rgb.Parse("#7A4E2A"), 1f, (lx - 6, ly - 1.2f), (lx + 4, ly - 1.2f), (lx + 4, ly + 1.2f), (lx - 6, ly + 1.2f));
            Ellipse(p, lx + 4, ly, 1.3f, 1.3f, Rgb.Parse("#D8AF7A"));
        }
    }

    // Rocks of the site's colour, one heap a level, with glints of what is mined there.
    private static void Quarry(Picture p, float cx, float cy, int level, Rgb rock, Rgb glint, uint seed)
    {
        for (int i = 0; i < level; i++)
        {
            float x = cx + (i - (level - 1) / 2f) * 12f, y = cy + 2 + (i % 2) * 3;
            Ellipse(p, x + 2, y + 3, 7f, 2.5f, s_shadow, 0.3f);
            Ball(p, x - 2, y, 5f, rock);
            Ball(p, x + 3, y + 1, 3.5f, Scale(rock, 0.9f));
            for (int g = 0; g < 3; g++)
                p.Blend((int)(x - 4 + Hash(seed, i, g) * 8), (int)(y - 2 + Hash(seed, g, i) * 4), glint, 1f);
        }
    }

    /// <summary>A walled town on its ground: more and taller houses with the level, a keep in the middle.</summary>
    public static void City(Picture p, uint seed, int level)
    {
        Ground(p, Rgb.Parse("#B9A27A"), Rgb.Parse("#8A7452"), seed, Surface.Plain);
        float cx = CentreX(p), cy = CentreY(p);
        Rgb wall = Rgb.Parse("#C9C1B0"), roof = Rgb.Parse("#B0442E");
        // The back houses first, so the front ones cover them.
        (float Dx, float Dy)[] spots = [(0, -7), (-11, -2), (11, -2), (-4, 3), (6, 4), (0, 7)];
        int count = Math.Min(spots.Length, 2 + level);
        for (int i = 0; i < count; i++)
        {
            float x = cx + spots[i].Dx, y = cy + spots[i].Dy + 3;
            float h = 4f + (i == 0 ? 2f * level : 0f);
            Block(p, x, y, 4.5f, h, wall);
            Roof(p, x, y - h, 4.5f, 3.5f, i == 0 ? Rgb.Parse("#3F5E9C") : roof);
        }
        if (level >= 2)
        {
            // A low wall along the two front edges.
            Polygon(p, Rgb.Parse("#8C8475"), 1f, (cx - 24, cy + 1), (cx, cy + 13), (cx, cy + 11), (cx - 24, cy - 1));
            Polygon(p, Rgb.Parse("#6E6759"), 1f, (cx, cy + 13), (cx + 24, cy + 1), (cx + 24, cy - 1), (cx, cy + 11));
        }
    }
}
