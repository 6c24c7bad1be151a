namespace Vorn.WorldGen;

/// <summary>
/// Makes a world from a seed: elevation, moisture and warmth from value noise give the regions (water low,
/// mountains high, snow where it is cold, desert where it is warm and dry, forest where it is wet, grassland
/// between), picture variants come in patches so that rows compress into long runs, decorations cluster
/// (woods, rock fields), resource sites sit on a jittered grid with levels rising towards the centre, and a
/// ring of barrier cells closes the edge. The same seed and size always give the same map.
/// </summary>
public static class WorldGenerator
{
    /// <summary>Width of the barrier ring in cells.</summary>
    public const int BarrierWidth = 3;

    /// <summary>Spacing of the resource site grid in cells.</summary>
    public const int SiteSpacing = 9;

    /// <summary>Generates the map; <paramref name="progress"/> (may be null) hears a percentage now and then, on the calling thread.</summary>
    public static MapGrid Generate(int seed, int rows, int columns, Action<int>? progress = null)
    {
        var map = new MapGrid(rows, columns);
        var biomes = new Biome[rows * columns];
        map.Biomes = biomes;
        var elevation = new ValueNoise(seed, 1);
        var moisture = new ValueNoise(seed, 2);
        var warmth = new ValueNoise(seed, 3);
        var patches = new ValueNoise(seed, 4);
        var clusters = new ValueNoise(seed, 5);

        int[] firstOfType = new int[6];
        for (int t = 1, i = 0; t < 6; i += TileCatalog.TerrainVariants[t], t++)
            firstOfType[t] = i;
        int lastPercent = -1;
        double cx = columns / 2.0, cy = rows / 2.0, radius = Math.Max(1, Math.Min(cx, cy));
        // Region sizes follow the map: a 1330-cell world has hills about 240 cells across.
        double scale = Math.Max(30, Math.Min(rows, columns) * 0.18);
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                int at = y * columns + x;
                double dx = (x - cx) / radius, dy = (y - cy) / radius;
                double fromCentre = Math.Min(1, Math.Sqrt(dx * dx + dy * dy));
                double e = elevation.Fractal(x, y, scale, 5) + 0.18 * (0.55 - fromCentre);
                double m = moisture.Fractal(x, y, scale * 0.75, 4);
                double w = 0.55 * warmth.Fractal(x, y, scale * 1.33, 3) + 0.45 * (x + y) / (double)(rows + columns);
                Biome b = Classify(e, m, w);
                if (x < BarrierWidth || y < BarrierWidth || x >= columns - BarrierWidth || y >= rows - BarrierWidth)
                    b = Biome.Barrier;
                biomes[at] = b;
                Dress(map, at, x, y, b, patches, clusters, seed, firstOfType);
            }
            int percent = (y + 1) * 100 / rows;
            if (progress is not null && percent / 10 != lastPercent / 10)
                progress(percent);
            lastPercent = percent;
        }
        PlaceSites(map, biomes, seed);
        return map;
    }

    /// <summary>The region of a cell from its elevation, moisture and warmth, each in about [0, 1).</summary>
    public static Biome Classify(double elevation, double moisture, double warmth)
    {
        if (elevation < 0.37)
            return Biome.Water;
        if (elevation > 0.66)
            return Biome.Mountains;
        if (warmth < 0.35)
            return Biome.Snow;
        if (warmth > 0.56 && moisture < 0.48)
            return Biome.Desert;
        if (moisture > 0.55)
            return Biome.Forest;
        return Biome.Grassland;
    }

    private static void Dress(MapGrid map, int at, int x, int y, Biome b, ValueNoise patches, ValueNoise clusters, int seed, int[] firstOfType)
    {
        uint h = ValueNoise.Hash((uint)seed, (uint)x * 7919u + 13u, (uint)y);
        double chance = h / 4294967296.0;
        double clump = clusters.Fractal(x, y, 14, 2);
        int type = b switch
        {
            Biome.Desert => 2,
            Biome.Mountains => 3,
            Biome.Snow => 4,
            Biome.Water => 5,
            _ => 1,
        };
        int variants = TileCatalog.TerrainVariants[type];
        int variant = b == Biome.Barrier ? 0 : Math.Min(variants - 1, (int)(patches.Fractal(x, y, 10, 1) * variants * 1.2) % variants);
        map.Items[at] = (ushort)(firstOfType[type] + variant);

        // Decorations: woods and rock fields grow where the cluster noise is high, single pieces elsewhere.
        (string first, int count, double density) = b switch
        {
            Biome.Forest => ("ground_2@tree1", 3, clump > 0.5 ? 0.55 : 0.12),
            Biome.Grassland => (chance < 0.5 ? "ground_2@flower1" : "ground_2@rock1", 2, clump > 0.62 ? 0.10 : 0.015),
            Biome.Desert => ("ground_2@cactus1", 2, clump > 0.6 ? 0.06 : 0.01),
            Biome.Snow => ("ground_2@pine1", 2, clump > 0.55 ? 0.25 : 0.03),
            Biome.Mountains => ("ground_2@rock1", 2, clump > 0.5 ? 0.20 : 0.05),
            Biome.Barrier => ("ground_2@barrier1", 4, 1.0),
            _ => ("", 0, 0.0),
        };
        double roll = ValueNoise.Hash(h, 1) / 4294967296.0;
        if (count > 0 && roll < density)
            map.Grounds[at] = (ushort)(TileCatalog.Ground(first) + (int)(ValueNoise.Hash(h, 2) % (uint)count));

        double fx = ValueNoise.Hash(h, 3) / 4294967296.0;
        if (b == Biome.Water && fx < 0.004)
            map.Effects[at] = 0;
        else if (b == Biome.Mountains && fx < 0.01)
            map.Effects[at] = 1;
    }

    private static void PlaceSites(MapGrid map, Biome[] biomes, int seed)
    {
        int rows = map.Rows, columns = map.Columns;
        double cx = columns / 2.0, cy = rows / 2.0, radius = Math.Max(1, Math.Min(cx, cy));
        int firstResource = TileCatalog.Item("res_farm@1");
        for (int gy = SiteSpacing / 2; gy < rows; gy += SiteSpacing)
        {
            for (int gx = SiteSpacing / 2; gx < columns; gx += SiteSpacing)
            {
                uint h = ValueNoise.Hash((uint)seed ^ 0xA5A5u, (uint)gx, (uint)gy);
                if (h % 100 >= 40)
                    continue;
                int x = gx + (int)(ValueNoise.Hash(h, 1) % 5) - 2, y = gy + (int)(ValueNoise.Hash(h, 2) % 5) - 2;
                if (x < BarrierWidth || y < BarrierWidth || x >= columns - BarrierWidth || y >= rows - BarrierWidth)
                    continue;
                int at = y * columns + x;
                int kind = biomes[at] switch
                {
                    Biome.Grassland => 0,
                    Biome.Forest => 1,
                    Biome.Mountains => h % 3 == 0 ? 3 : 2,
                    Biome.Desert => h % 4 == 0 ? 4 : 3,
                    Biome.Snow => 3,
                    _ => -1,
                };
                if (kind < 0)
                    continue;
                double dx = (x - cx) / radius, dy = (y - cy) / radius;
                double fromCentre = Math.Sqrt(dx * dx + dy * dy);
                int level = fromCentre < 0.3 ? 3 : fromCentre < 0.65 ? 2 : 1;
                map.Items[at] = (ushort)(firstResource + kind * TileCatalog.ResourceLevels + level - 1);
                map.Grounds[at] = MapGrid.None;
                if (level == 3)
                    map.Effects[at] = 2;
            }
        }
    }
}
