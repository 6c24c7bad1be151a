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
    public void The_tile_bundle_lists_one_texture_and_sprite_per_name()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"vorn-tiles-{Guid.NewGuid():N}");
        try
        {
            string[] names = ["ground_1_n@1", "ground_2@barrier3"];
            Assert.Equal(2, TilePictures.Write(names, folder, "uires/bigscene/ground.ab"));
            string description = File.ReadAllText(Path.Combine(folder, "bundle.json"));
            Assert.Contains("\"uires/bigscene/ground.ab\"", description);
            foreach (string name in names)
            {
                Assert.True(File.Exists(Path.Combine(folder, name + ".png")));
                Assert.Equal(2, description.Split($"\"{name}\"").Length - 1); // the texture and its sprite
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
