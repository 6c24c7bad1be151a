using System.Text;
using System.Text.Json;
using Vorn.WorldGen;

namespace Vorn.Map.Native.Tests;

/// <summary>The world generator: one seed gives one world, the edge is barrier, names fit the answer block, PvE files use the tables.</summary>
public sealed class WorldGenTests
{
    [Fact]
    public void Same_seed_same_world_other_seed_other_world()
    {
        MapGrid a = WorldGenerator.Generate(5, 90, 80), b = WorldGenerator.Generate(5, 90, 80), c = WorldGenerator.Generate(6, 90, 80);
        Assert.Equal(MapTexts.Chunk(a, 0, a.Rows), MapTexts.Chunk(b, 0, b.Rows));
        Assert.Equal(MapTexts.Effects(a), MapTexts.Effects(b));
        Assert.NotEqual(MapTexts.Chunk(a, 0, a.Rows), MapTexts.Chunk(c, 0, c.Rows));
        Assert.Equal(PveMaps.Generate(3, 20), PveMaps.Generate(3, 20));
    }

    [Fact]
    public void The_edge_is_a_ring_of_barrier_cells_and_every_region_occurs()
    {
        MapGrid map = WorldGenerator.Generate(1330, 400, 400);
        for (int y = 0; y < map.Rows; y++)
            for (int x = 0; x < map.Columns; x++)
            {
                bool edge = x < WorldGenerator.BarrierWidth || y < WorldGenerator.BarrierWidth
                    || x >= map.Columns - WorldGenerator.BarrierWidth || y >= map.Rows - WorldGenerator.BarrierWidth;
                int at = y * map.Columns + x;
                Assert.Equal(edge, map.Biomes![at] == Biome.Barrier);
                if (edge)
                {
                    Assert.Equal(5, TileCatalog.Grounds[map.Grounds[at]].Type);
                    Assert.StartsWith("ground_2@barrier", TileCatalog.Grounds[map.Grounds[at]].Name);
                }
            }
        foreach (Biome b in Enum.GetValues<Biome>())
            Assert.Contains(b, map.Biomes!);
        Assert.Contains(map.Items, i => TileCatalog.Items[i].Type == 6);
    }

    [Fact]
    public void Names_fit_the_answer_block()
    {
        foreach (string name in TileCatalog.PictureNames().Concat(TileCatalog.Effects))
            Assert.InRange(Encoding.UTF8.GetByteCount(name), 1, 29);
        Assert.Equal(TileCatalog.PictureNames().Count(), TileCatalog.PictureNames().Distinct().Count());
    }

    [Fact]
    public void Pve_files_have_the_three_arrays_in_order_and_names_from_the_tables()
    {
        using JsonDocument doc = JsonDocument.Parse(PveMaps.Generate(9, 24));
        Assert.Equal(["arrItemInfo", "arrGroundDecorateInfo", "arrEffectInfo"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        var pictures = TileCatalog.PictureNames().ToHashSet();
        foreach ((string array, string[] prefixes) in new[] { ("arrItemInfo", TileCatalog.PveItemPrefixes), ("arrGroundDecorateInfo", TileCatalog.PveGroundPrefixes) })
        {
            foreach (JsonElement e in doc.RootElement.GetProperty(array).EnumerateArray())
            {
                Assert.Equal(["k", "t", "v"], e.EnumerateObject().Select(p => p.Name));
                string[] xy = e.GetProperty("k").GetString()!.Split('_');
                Assert.Equal(2, xy.Length);
                Assert.All(xy, part => Assert.Equal(int.Parse(part).ToString(), part));
                int t = e.GetProperty("t").GetInt32();
                Assert.InRange(t, 0, 5);
                Assert.Contains(prefixes[t] + e.GetProperty("v").GetString(), pictures);
            }
        }
    }
}
