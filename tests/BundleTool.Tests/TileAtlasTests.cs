using System.Numerics;
using AssetBundles;
using Vorn.ContentGen;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.WorldGen;

namespace Vorn.BundleTool.Tests;

/// <summary>The tile bundles as the content build makes them: the world generator's names, drawn into an atlas, packed.</summary>
public sealed class TileAtlasTests : IDisposable
{
    private readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    private AssetBundle Open(string bundleName)
    {
        AssetBundle manifestBundle = AssetBundle.LoadFromFile(_work["package/StreamingAssets"])!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        long offset = AssetBundleManager.GetOffset(BundleHashCode.Of(manifest.GetAssetBundleHash(bundleName)));
        manifestBundle.Unload(true);
        return AssetBundle.LoadFromFile(Path.Combine(_work["package"], bundleName), offset)!;
    }

    [Fact]
    public void Both_tile_bundles_find_a_sprite_for_every_name_of_the_generated_map_data_through_their_atlas()
    {
        using var engine = new TestEngine();
        WorldContent.Write(new WorldOptions(11, 40, 40, 2, 20, 20, 1), _work["world"], _ => { });
        string[] names = File.ReadAllLines(_work["world/tiles.txt"]).Where(l => l.Length > 0).ToArray();
        Assert.NotEmpty(names);
        string[] bundles = ["uires/bigscene/ground.ab", "uires/pvescene/ground.ab"];
        for (int i = 0; i < bundles.Length; i++)
            TilePictures.Write(names, _work[$"content/tiles-{i}"], bundles[i]);

        (int code, _, string error) = Workspace.Run("build", "--content", _work["content"], "--out", _work["package"]);
        Assert.True(code == 0, error);

        foreach (string bundleName in bundles)
        {
            AssetBundle bundle = Open(bundleName);
            Assert.Equal(["ground.png"], bundle.GetAllAssetNames());
            Texture2D atlas = bundle.LoadAsset<Texture2D>("ground.png")!;
            Assert.Equal(names.Length + TilePictures.CityNames.Length, atlas.Sprites.Count);
            (int aw, int ah, byte[] pixels) = PngPixels.Decode("atlas", atlas.PngBytes);
            foreach (string name in names.Concat(TilePictures.CityNames))
            {
                Sprite? sprite = bundle.LoadAsset<Sprite>(name);
                Assert.True(sprite is not null, $"{bundleName} has no sprite \"{name}\"");
                Assert.Same(atlas, sprite.Texture);
                Assert.Equal(new Vector2(TilePictures.Width, TilePictures.Height), sprite.Rect.Size);
                Assert.Equal((new Vector2(0.5f, 0.5f), (float)TilePictures.Width), (sprite.Pivot, sprite.PixelsPerUnit));
                AssertSameImage(name, TilePictures.Draw(name), sprite, aw, ah, pixels);
            }
            bundle.Unload(true);
        }
    }

    // The sprite's rectangle (from the texture's lower-left corner; PNG rows run from the top) holds the drawn picture.
    private static void AssertSameImage(string name, Picture picture, Sprite sprite, int aw, int ah, byte[] pixels)
    {
        int left = (int)sprite.Rect.XMin, top = ah - (int)sprite.Rect.YMax;
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                int a = ((top + y) * aw + left + x) * 4, b = (y * picture.Width + x) * 4;
                if (picture.Pixels[b + 3] == 0 && pixels[a + 3] == 0)
                    continue;
                Assert.True(picture.Pixels.AsSpan(b, 4).SequenceEqual(pixels.AsSpan(a, 4)), $"\"{name}\": pixel ({x}, {y}) differs from the drawn picture");
            }
    }
}
