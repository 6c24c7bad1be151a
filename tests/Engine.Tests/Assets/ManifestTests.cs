using Vorn.Engine.Assets;

namespace Vorn.Engine.Tests.Assets;

public sealed class ManifestTests
{
    private static readonly Hash128 TexHash = new(0x01234567, 0x89abcdef, 0xdeadbeef, 0x00000001);

    [Fact]
    public void DependenciesVariantsAndHashesSurviveTheManifestBundle()
    {
        using var engine = new TestEngine();
        var manifest = new AssetBundleManifest([
            new AssetBundleInfo("city.ab", Hash128.Compute("city"u8), ["ui.ab", "tex.hd"]),
            new AssetBundleInfo("ui.ab", Hash128.Compute("ui"u8), ["common.ab"]),
            new AssetBundleInfo("common.ab", Hash128.Compute("common"u8), ["ui.ab"]),
            new AssetBundleInfo("tex.hd", TexHash, [], "hd"),
            new AssetBundleInfo("tex.sd", Hash128.Compute("sd"u8), [], "sd"),
        ]);
        byte[] bytes = new AssetBundleWriter("StreamingAssets").AddManifest(manifest).ToArray();

        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes)!;
        AssetBundleManifest read = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        bundle.Unload(false);

        Assert.Equal(["city.ab", "ui.ab", "common.ab", "tex.hd", "tex.sd"], read.GetAllAssetBundles());
        Assert.Equal(["ui.ab", "tex.hd"], read.GetDirectDependencies("city.ab"));
        // Nearer first, each once, never the bundle itself even through a cycle.
        Assert.Equal(["ui.ab", "tex.hd", "common.ab"], read.GetAllDependencies("city.ab"));
        Assert.Equal(["common.ab"], read.GetAllDependencies("ui.ab"));
        Assert.Empty(read.GetAllDependencies("unknown.ab"));
        Assert.Equal(["tex.hd", "tex.sd"], read.GetAllAssetBundlesWithVariant());
        Assert.Equal(TexHash, read.GetAssetBundleHash("tex.hd"));
        Assert.Equal(manifest.GetAssetBundleHash("city.ab"), read.GetAssetBundleHash("city.ab"));
        Assert.False(read.GetAssetBundleHash("unknown.ab").IsValid);
    }

    [Fact]
    public void HashTextIs32HexDigitsWordByWord()
    {
        Assert.Equal("0123456789abcdefdeadbeef00000001", TexHash.ToString());
        Assert.Equal(TexHash, Hash128.Parse("0123456789ABCDEFDEADBEEF00000001"));
        Assert.Equal(0xdeadbeef, TexHash.Word2);
        Hash128 md5 = Hash128.Compute("abc"u8);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", md5.ToString());
        Assert.Equal(md5, Hash128.Parse(md5.ToString()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdefdeadbeef0000000g")]
    [InlineData("0123456789abcdefdeadbeef000000011")]
    public void BadHashTextIsRefused(string text)
    {
        Assert.False(Hash128.TryParse(text, out _));
        Assert.Throws<FormatException>(() => Hash128.Parse(text));
    }

    [Fact]
    public void DamagedManifestJsonFailsTheLoadWithAReason()
    {
        using var engine = new TestEngine();
        byte[] bytes = new AssetBundleWriter("StreamingAssets")
            .Add("AssetBundleManifest", AssetKind.Manifest, """{"bundles":[{"name":"a.ab","hash":"xyz"}]}"""u8.ToArray())
            .ToArray();
        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes)!;

        Assert.Null(bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest"));
        Assert.Contains(engine.Captured.Messages(Vorn.Engine.Logging.LogLevel.Error), e => e.Contains("bad hash 'xyz'"));
        bundle.Unload(false);
    }

    private const string Hex = "0123456789abcdef0123456789abcdef";

    [Theory]
    [InlineData("[]", "manifest is not an object with a \"bundles\" list")]
    [InlineData("null", "manifest is not an object with a \"bundles\" list")]
    [InlineData("""{"bundles":{}}""", "manifest is not an object with a \"bundles\" list")]
    [InlineData("""{"bundles":[1]}""", "manifest entry 0 of \"bundles\" is not an object")]
    [InlineData("""{"bundles":[{"name":"a.ab","hash":"HEX"},[]]}""", "manifest entry 1 of \"bundles\" is not an object")]
    [InlineData("""{"bundles":[{"hash":"HEX"}]}""", "manifest entry 0 of \"bundles\" has no name")]
    [InlineData("""{"bundles":[{"name":"a.ab","hash":"HEX","dependencies":{"b":1}}]}""", "bundle 'a.ab' has \"dependencies\" that are not a list")]
    public void AManifestOfTheWrongShapeSaysWhichPartIsWrong(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => AssetBundleManifest.FromJson(json.Replace("HEX", Hex)));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void AManifestOfTheWrongShapeFailsTheLoadNamingTheAssetAndTheBundle()
    {
        using var engine = new TestEngine();
        byte[] bytes = new AssetBundleWriter("StreamingAssets").Add("AssetBundleManifest", AssetKind.Manifest, "[]"u8.ToArray()).ToArray();
        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes)!;

        Assert.Null(bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest"));
        string error = Assert.Single(engine.Captured.Messages(Vorn.Engine.Logging.LogLevel.Error));
        Assert.Contains("'StreamingAssets'", error);
        Assert.Contains("asset 'AssetBundleManifest' is damaged: manifest is not an object with a \"bundles\" list", error);
        bundle.Unload(false);
    }
}
