using AssetBundles;
using Vorn.Engine.Assets;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Shell.Scenes;

namespace Vorn.BundleTool.Tests;

public sealed class LightmapBundleTests : IDisposable
{
    private readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    private static string Template(string lightmap, string bundle = "buildings.ab") => $$"""
        { "objects": [ { "name": "House", "components": [
            { "type": "MeshFilter" }, { "type": "MeshRenderer", "id": "r" },
            { "type": "PrefabLightmapDataHub", "fields": {
                "mRendererInfos": [ { "renderer": {"$ref": "r"}, "LightmapIndex": 0, "LightmapOffsetScale": [1, 1, 0, 0] } ],
                "mLightmapFars": [ null, {"$asset": "{{bundle}}", "name": "{{lightmap}}", "kind": "texture"} ] } } ] } ] }
        """;

    private void WriteContent(string template, bool withPicture = true)
    {
        _work.Write("content/buildings/bundle.json", """{ "name": "buildings.ab", "assets": [ { "file": "house.json" } ] }""");
        _work.Write("content/buildings/house.json", template);
        if (withPicture)
            _work.Write("content/buildings/lightmaps/house-0.png", Workspace.Png(16, 8));
    }

    private (int Code, string Output, string Error) Build() =>
        Workspace.Run("build", "--content", _work["content"], "--out", _work["package"]);

    [Fact]
    public void A_templates_lightmap_goes_into_its_bundle_and_resolves_to_one_texture_for_every_instance()
    {
        using var engine = new TestEngine();
        WriteContent(Template("lightmaps/house-0.png"));

        (int code, _, string error) = Build();
        Assert.True(code == 0, error);

        AssetBundle manifestBundle = AssetBundle.LoadFromFile(_work["package/StreamingAssets"])!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Empty(manifest.GetAllDependencies("buildings.ab"));
        long offset = AssetBundleManager.GetOffset(BundleHashCode.Of(manifest.GetAssetBundleHash("buildings.ab")));
        AssetBundle bundle = AssetBundle.LoadFromFile(_work["package/buildings.ab"], offset)!;
        Assert.Equal(["house.json", "lightmaps/house-0.png"], bundle.GetAllAssetNames().Order(StringComparer.Ordinal));

        var template = bundle.LoadAsset<Vorn.Engine.Serialization.ObjectTemplate>("house.json")!;
        EngineObject? Resolve(Vorn.Engine.Serialization.AssetReference r) =>
            r.Bundle == "buildings.ab" ? bundle.LoadAsset(r.Name, typeof(Texture2D)) : null;
        GameObject first = template.Instantiate(resolver: Resolve), second = template.Instantiate(resolver: Resolve);

        LightmapData record = Assert.Single(LightmapSettings.Lightmaps);
        Assert.Equal((16, 8), (record.LightmapColor!.Width, record.LightmapColor.Height));
        Assert.Equal(0, first.GetComponent<MeshRenderer>()!.LightmapIndex);
        Assert.Equal(0, second.GetComponent<MeshRenderer>()!.LightmapIndex);
        Assert.IsType<PrefabLightmapDataHub>(second.GetComponent<PrefabLightmapData>());
    }

    public static TheoryData<string, bool, string> Faults => new()
    {
        { Template("lightmaps/house-0.png"), false, "the lightmap \"lightmaps/house-0.png\" is neither an asset of the bundle nor a file of its folder" },
        { Template("../outside.png"), true, "the lightmap \"../outside.png\" lies outside the bundle's folder" },
        { Template("house.json"), true, "the lightmap \"house.json\" is a ObjectTemplate of the bundle, not a texture" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_lightmap_that_would_not_resolve_stops_the_build(string template, bool withPicture, string message)
    {
        WriteContent(template, withPicture);
        _work.Write("content/outside.png", Workspace.Png(1, 1));
        (int code, _, string error) = Build();
        Assert.NotEqual(0, code);
        Assert.Contains(message, error);
        Assert.False(File.Exists(_work["package/buildings.ab"]));
    }

    [Fact]
    public void A_lightmap_of_another_bundle_stays_there_and_makes_a_dependency()
    {
        WriteContent(Template("house-0.png", bundle: "lightmaps.ab"), withPicture: false);
        _work.Write("content/lightmaps/bundle.json", """{ "name": "lightmaps.ab" }""");
        _work.Write("content/lightmaps/house-0.png", Workspace.Png(4, 4));
        (int code, string output, string error) = Build();
        Assert.True(code == 0, error);
        Assert.Contains("buildings.ab: 1 asset(s)", output);
        Assert.Contains("needs lightmaps.ab", output);
    }
}
