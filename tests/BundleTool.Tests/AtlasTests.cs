using System.Numerics;
using AssetBundles;
using Vorn.Engine.Assets;
using Vorn.Engine.Math;
using Vorn.Engine.Rendering;

namespace Vorn.BundleTool.Tests;

public sealed class AtlasTests : IDisposable
{
    private readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    // Sizes that make the shelves matter: two tall ones side by side, wide and small ones on the next shelf.
    private static readonly (string Name, int W, int H, byte R, byte G, byte B)[] s_pictures =
    [
        ("ground_1_n@1", 40, 30, 200, 40, 40),
        ("ground_2@barrier1", 64, 10, 40, 200, 40),
        ("tree", 12, 36, 40, 40, 200),
        ("dot", 1, 1, 250, 250, 0),
        ("deep/rock", 20, 20, 90, 90, 90),
    ];

    private static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        return PngPixels.Encode(w, h, rgba);
    }

    private void WriteAtlasContent(string settings = """{ "sprites": { "tree": { "pivot": [0.5, 0], "pixelsPerUnit": 32 } } }""")
    {
        _work.Write("content/ground/bundle.json", """{ "name": "uires/bigscene/ground.ab" }""");
        _work.Write("content/ground/readme.txt", "not a picture of the atlas");
        foreach (var p in s_pictures)
            _work.Write($"content/ground/tiles.atlas/{p.Name}.png", Solid(p.W, p.H, p.R, p.G, p.B));
        _work.Write("content/ground/tiles.atlas/atlas.json", settings);
    }

    private (int Code, string Output, string Error) Build(string output = "package") =>
        Workspace.Run("build", "--content", _work["content"], "--out", _work[output]);

    private AssetBundle OpenGround(string package = "package")
    {
        AssetBundle manifestBundle = AssetBundle.LoadFromFile(Path.Combine(_work[package], "StreamingAssets"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        long offset = AssetBundleManager.GetOffset(BundleHashCode.Of(manifest.GetAssetBundleHash("uires/bigscene/ground.ab")));
        manifestBundle.Unload(true);
        return AssetBundle.LoadFromFile(Path.Combine(_work[package], "uires/bigscene/ground.ab"), offset)!;
    }

    [Fact]
    public void AtlasFolderBecomesOneTextureWhoseSpritesAreFoundByNameWithTheirOwnPixels()
    {
        using var engine = new TestEngine();
        WriteAtlasContent();

        (int code, _, string error) = Build();
        Assert.True(code == 0, error);

        AssetBundle bundle = OpenGround();
        Assert.Equal(["readme.txt", "tiles.png"], bundle.GetAllAssetNames().Order(StringComparer.Ordinal));
        Texture2D atlas = bundle.LoadAsset<Texture2D>("tiles.png")!;
        Assert.Equal(s_pictures.Length, atlas.Sprites.Count);
        (int aw, int ah, byte[] pixels) = PngPixels.Decode("atlas", atlas.PngBytes);
        Assert.Equal((atlas.Width, atlas.Height), (aw, ah));
        Assert.True(aw <= 128 && ah <= 128, $"atlas {aw} x {ah} is larger than the pictures need");

        var rects = new List<Rect>();
        foreach (var p in s_pictures)
        {
            string name = Path.GetFileName(p.Name);
            Sprite sprite = bundle.LoadAsset<Sprite>(name)!;
            Assert.NotNull(sprite);
            Assert.Same(atlas, sprite.Texture);
            Assert.Equal(name, sprite.Name);
            Assert.Equal(new Vector2(p.W, p.H), sprite.Rect.Size);
            Rect r = sprite.Rect;
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= aw && r.YMax <= ah, $"{name}: {r} leaves the texture");
            Assert.DoesNotContain(rects, o => o.XMin < r.XMax && r.XMin < o.XMax && o.YMin < r.YMax && r.YMin < o.YMax);
            rects.Add(r);
            // Every pixel of the rectangle (from the lower-left corner; the PNG's rows run from the top) is the picture's.
            for (int y = (int)r.YMin; y < (int)r.YMax; y++)
            {
                for (int x = (int)r.XMin; x < (int)r.XMax; x++)
                {
                    int at = ((ah - 1 - y) * aw + x) * 4;
                    Assert.True((pixels[at], pixels[at + 1], pixels[at + 2]) == (p.R, p.G, p.B), $"{name}: pixel ({x}, {y}) of the atlas is not its colour");
                }
            }
        }
        Sprite tree = bundle.LoadAsset<Sprite>("TREE")!;
        Assert.Equal((new Vector2(0.5f, 0), 32f), (tree.Pivot, tree.PixelsPerUnit));
        Sprite dot = bundle.LoadAsset<Sprite>("dot")!;
        Assert.Equal((new Vector2(0.5f, 0.5f), 100f), (dot.Pivot, dot.PixelsPerUnit));
        Assert.Null(bundle.LoadAsset<Sprite>("no such sprite"));
        // One texture per atlas, loaded once: every sprite and every later load hands out the same object.
        Assert.Same(atlas, bundle.LoadAsset<Texture2D>("tiles.png"));
        bundle.Unload(true);
    }

    [Fact]
    public void SamePicturesPackToTheSameBytes()
    {
        WriteAtlasContent();
        Assert.Equal(0, Build().Code);
        Assert.Equal(0, Build("again").Code);

        Assert.Equal(File.ReadAllBytes(_work["package/uires/bigscene/ground.ab"]), File.ReadAllBytes(_work["again/uires/bigscene/ground.ab"]));
    }

    [Theory]
    [InlineData("""{ "maxSize": 32 }""", "do not fit into one 32 x 32 texture")]
    [InlineData("""{ "padding": -1 }""", "\"padding\" must be a whole number")]
    [InlineData("""{ "sprites": { "bush": {} } }""", "names \"bush\", which is no picture of the atlas")]
    [InlineData("""{ "spacing": 2 }""", "unknown key \"spacing\"")]
    public void BadAtlasSettingsFailNamingTheFile(string settings, string reason)
    {
        WriteAtlasContent(settings);

        (int code, _, string error) = Build();

        Assert.Equal(BundleToolMain.BuildFailed, code);
        Assert.Contains(reason, error);
        Assert.Contains("tiles.atlas", error);
    }

    [Fact]
    public void TwoPicturesWithOneSpriteNameAreRefused()
    {
        WriteAtlasContent();
        _work.Write("content/ground/tiles.atlas/more/tree.png", Solid(2, 2, 1, 2, 3));

        (int code, _, string error) = Build();

        Assert.Equal(BundleToolMain.BuildFailed, code);
        Assert.Contains("already has a sprite \"tree\"", error);
    }

    [Fact]
    public void ListedAtlasFolderTakesTheNameGiven()
    {
        using var engine = new TestEngine();
        WriteAtlasContent();
        _work.Write("content/ground/bundle.json", """{ "name": "uires/bigscene/ground.ab", "assets": [ { "file": "tiles.atlas", "name": "ground/tiles.png" } ] }""");

        (int code, _, string error) = Build();

        Assert.True(code == 0, error);
        AssetBundle bundle = OpenGround();
        Assert.Equal(["ground/tiles.png"], bundle.GetAllAssetNames());
        Assert.Equal("ground_1_n@1", bundle.LoadAsset<Sprite>("ground_1_n@1")!.Name);
        bundle.Unload(true);
    }
}
