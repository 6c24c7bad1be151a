using Vorn.ContentGen;
using Vorn.WorldGen;

namespace Vorn.Map.Native.Tests;

/// <summary>Every picture name the maps use has a drawn picture of its own kind (no name falls to the plain "unknown" look).</summary>
public sealed class TilePictureTests
{
    private static bool HasUnknownMarker(Picture p)
    {
        for (int i = 0; i < p.Pixels.Length; i += 4)
            if (p.Pixels[i] == 0xFF && p.Pixels[i + 1] == 0x00 && p.Pixels[i + 2] == 0xFF && p.Pixels[i + 3] > 0)
                return true;
        return false;
    }

    [Fact]
    public void Every_map_picture_name_draws_its_own_picture()
    {
        foreach (string name in TileCatalog.PictureNames())
        {
            Picture p = TilePictures.Draw(name);
            Assert.False(HasUnknownMarker(p), $"\"{name}\" has no picture of its own");
            Assert.Contains(p.Pixels.Where((_, i) => i % 4 == 3), a => a > 0);
        }
        Assert.True(HasUnknownMarker(TilePictures.Draw("no_such@1")));
    }

    [Fact]
    public void The_tile_bundle_holds_one_atlas_picture_per_name()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"vorn-tiles-{Guid.NewGuid():N}");
        try
        {
            string[] names = ["ground_1_n@1", "ground_2@barrier3"];
            Assert.Equal(names.Length + TilePictures.CityNames.Length, TilePictures.Write(names, folder, "uires/bigscene/ground.ab"));
            Assert.Contains("\"uires/bigscene/ground.ab\"", File.ReadAllText(Path.Combine(folder, "bundle.json")));
            string atlas = Path.Combine(folder, TilePictures.AtlasFolder);
            Assert.True(File.Exists(Path.Combine(atlas, "atlas.json")));
            foreach (string name in names.Concat(TilePictures.CityNames))
                Assert.True(File.Exists(Path.Combine(atlas, name + ".png")), name);
            Assert.Equal(names.Length + TilePictures.CityNames.Length, Directory.GetFiles(atlas, "*.png").Length);

            // A second run replaces the pictures rather than keeping ones no longer asked for.
            TilePictures.Write(["ground_1_s@2"], folder, "uires/bigscene/ground.ab");
            Assert.False(File.Exists(Path.Combine(atlas, "ground_1_n@1.png")));
            Assert.True(File.Exists(Path.Combine(atlas, "ground_1_s@2.png")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_same_name_always_draws_the_same_picture_and_variants_differ()
    {
        Assert.Equal(TilePictures.Draw("ground_1_n@2").Pixels, TilePictures.Draw("ground_1_n@2").Pixels);
        Assert.NotEqual(TilePictures.Draw("ground_1_n@1").Pixels, TilePictures.Draw("ground_1_n@2").Pixels);
        Assert.NotEqual(TilePictures.Draw("ground_1_o@1").Pixels, TilePictures.Draw("ground_1_o@3").Pixels);
    }

    [Theory]
    [InlineData("ground_2@tree1")]
    [InlineData("ground_2@pine2")]
    [InlineData("ground_2@rock1")]
    public void Things_stand_on_a_clear_background(string name)
    {
        Picture p = TilePictures.Draw(name);
        // The cell's corners are outside every thing drawn on it.
        foreach ((int x, int y) in new[] { (0, 0), (TilePictures.Width - 1, 0), (0, TilePictures.Height - 1), (TilePictures.Width - 1, TilePictures.Height - 1), (2, TilePictures.Height / 2) })
            Assert.Equal(0, p.Pixels[(y * p.Width + x) * 4 + 3]);
    }

    [Fact]
    public void A_terrain_is_lit_from_the_top_left_and_the_barrier_is_darker()
    {
        static float Brightness(Picture p, int x, int y)
        {
            int i = (y * p.Width + x) * 4;
            return p.Pixels[i] + p.Pixels[i + 1] + p.Pixels[i + 2];
        }
        static float Mean(Picture p, int x0, int y0)
        {
            float sum = 0;
            for (int dy = -2; dy <= 2; dy++)
                for (int dx = -2; dx <= 2; dx++)
                    sum += Brightness(p, x0 + dx, y0 + dy);
            return sum / 25f;
        }
        Picture grass = TilePictures.Draw("ground_1_n@1");
        Assert.True(Mean(grass, 20, 10) > Mean(grass, 44, 22), "the top left is lighter than the bottom right");
        Assert.True(Mean(TilePictures.Draw("ground_2@barrier1"), 32, 16) * 2f < Mean(grass, 32, 16), "the barrier ground is much darker than grass");
    }
}
