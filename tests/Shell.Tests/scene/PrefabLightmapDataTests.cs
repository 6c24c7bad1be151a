using System.Numerics;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Serialization;
using Vorn.Shell.Scenes;

namespace Vorn.Shell.Tests.Scenes;

public sealed class PrefabLightmapDataTests : IDisposable
{
    private readonly TestEngine _engine = new();

    // One texture object per asset, as a bundle hands out the same loaded asset to every instance.
    private readonly Dictionary<string, Texture2D> _assets = new(StringComparer.Ordinal)
    {
        ["house-0.png"] = Texture("house-0"),
        ["house-1.png"] = Texture("house-1"),
        ["house-dir.png"] = Texture("house-dir"),
    };

    public void Dispose() => _engine.Dispose();

    private static Texture2D Texture(string name) => new(name, 1, 1, [0x89]);

    private EngineObject? Resolve(AssetReference r) => r.Bundle == "buildings.ab" ? _assets.GetValueOrDefault(r.Name) : null;

    private static string Lightmap(string name) => $$"""{"$asset": "buildings.ab", "name": "{{name}}", "kind": "texture"}""";

    /// <summary>A house of two mesh renderers (walls, roof) baked into two lightmaps, with a null between them in the far list.</summary>
    private ObjectTemplate House(string type = "PrefabLightmapDataHub") => new("house.json", $$"""
        { "objects": [ { "name": "House", "components": [
            { "type": "{{type}}", "fields": {
                "mRendererInfos": [
                  { "renderer": {"$ref": "walls"}, "LightmapIndex": 0, "LightmapOffsetScale": [0.5, 0.5, 0, 0] },
                  { "renderer": {"$ref": "roof"}, "LightmapIndex": 1, "LightmapOffsetScale": [0.5, 0.5, 0.5, 0] } ],
                "mLightmapFars": [ {{Lightmap("house-0.png")}}, null, {{Lightmap("house-1.png")}} ],
                "mLightmapNears": [ null, {{Lightmap("house-dir.png")}} ] } } ],
          "children": [
            { "name": "Walls", "components": [ { "type": "MeshFilter" }, { "type": "MeshRenderer", "id": "walls" } ] },
            { "name": "Roof", "components": [ { "type": "MeshFilter" }, { "type": "MeshRenderer", "id": "roof" } ] } ] } ] }
        """);

    private static MeshRenderer Part(GameObject house, string name) =>
        house.Transform.Find(name)!.GameObject.GetComponent<MeshRenderer>()!;

    [Fact]
    public void Two_instances_of_a_template_add_its_lightmaps_once_and_share_the_records()
    {
        Texture2D ground = Texture("ground");
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = ground }];
        ObjectTemplate template = House();

        GameObject first = template.Instantiate(resolver: Resolve);
        GameObject second = template.Instantiate(resolver: Resolve);

        LightmapData[] records = LightmapSettings.Lightmaps;
        Assert.Equal(["ground", "house-0", "house-1"], records.Select(r => r.LightmapColor!.Name));
        foreach (GameObject house in new[] { first, second })
        {
            Assert.Equal(1, Part(house, "Walls").LightmapIndex);
            Assert.Equal(2, Part(house, "Roof").LightmapIndex);
            Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0), Part(house, "Roof").LightmapScaleOffset);
        }
        Assert.Same(_assets["house-dir.png"], records[1].LightmapDir);
        Assert.Null(records[2].LightmapDir);
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
    }

    [Fact]
    public void Enabling_again_adds_nothing_new()
    {
        GameObject house = House("PrefabLightmapData").Instantiate(resolver: Resolve);
        var data = house.GetComponent<PrefabLightmapData>()!;
        data.Enabled = false;
        data.Enabled = true;
        Assert.Equal(2, LightmapSettings.Lightmaps.Length);
        Assert.Equal(1, Part(house, "Roof").LightmapIndex);
    }

    public static TheoryData<int[], int[]> EmptyFarEntries => new()
    {
        // far list (0 = empty, n = texture n), the record each info's index 0, 1 ends up naming
        { [1, 2], [0, 1] },
        { [0, 1, 0, 2], [0, 1] },
        { [0, 0, 2, 1], [0, 1] },
    };

    [Theory]
    [MemberData(nameof(EmptyFarEntries))]
    public void Empty_far_entries_are_dropped_before_indices_are_read(int[] farList, int[] expected)
    {
        Texture2D[] textures = [Texture("t1"), Texture("t2")];
        Texture2D?[] fars = farList.Select(n => n == 0 ? null : textures[n - 1]).ToArray();
        MeshRenderer a = new GameObject("a").AddComponent<MeshRenderer>(), b = new GameObject("b").AddComponent<MeshRenderer>();

        PrefabLightmapData.ApplyLightmaps([Info(a, 0), Info(b, 1)], fars, null);

        Texture2D[] present = fars.Where(t => t is not null).ToArray()!;
        Assert.Equal(expected, new[] { a.LightmapIndex, b.LightmapIndex });
        Assert.Same(present[0], LightmapSettings.Lightmaps[a.LightmapIndex].LightmapColor);
        Assert.Same(present[1], LightmapSettings.Lightmaps[b.LightmapIndex].LightmapColor);
    }

    [Fact]
    public void A_destroyed_texture_counts_as_an_empty_entry()
    {
        Texture2D gone = Texture("gone"), kept = Texture("kept");
        EngineObject.DestroyImmediate(gone);
        MeshRenderer r = new GameObject("r").AddComponent<MeshRenderer>();
        PrefabLightmapData.ApplyLightmaps([Info(r, 0)], [gone, kept], null);
        Assert.Same(kept, Assert.Single(LightmapSettings.Lightmaps).LightmapColor);
        Assert.Equal(0, r.LightmapIndex);
    }

    [Fact]
    public void An_index_past_the_textures_present_leaves_the_renderer_unlit()
    {
        MeshRenderer r = new GameObject("r").AddComponent<MeshRenderer>();
        PrefabLightmapData.ApplyLightmaps([Info(r, 3)], [Texture("only")], null);
        Assert.Equal(-1, r.LightmapIndex);
        Assert.Single(LightmapSettings.Lightmaps);
    }

    [Fact]
    public void Missing_data_is_logged_and_changes_nothing()
    {
        Texture2D ground = Texture("ground");
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = ground }];
        MeshRenderer r = new GameObject("Barn").AddComponent<MeshRenderer>();

        PrefabLightmapData.ApplyLightmaps(null, [Texture("x")], null);
        PrefabLightmapData.ApplyLightmaps([], [Texture("x")], null);
        PrefabLightmapData.ApplyLightmaps([Info(r, 0)], [null, null], null);
        new GameObject("Shed").AddComponent<PrefabLightmapData>();

        Assert.Equal(
            ["<<PrefabLightmapData , ApplyLightmaps>>  renderer info is null ! :", "<<PrefabLightmapData , ApplyLightmaps>>  renderer info is null ! :", "<<PrefabLightmapData , ApplyLightmaps>>  renderer info is null ! :"],
            _engine.Captured.Messages(LogLevel.Warning));
        Assert.Equal(["Barn:lightmap no fars ", "get no renderinfo : Shed PrefabLightmapData.Awake"], _engine.Captured.Messages(LogLevel.Info));
        Assert.Equal(-1, r.LightmapIndex);
        Assert.Same(ground, Assert.Single(LightmapSettings.Lightmaps).LightmapColor);
    }

    private static PrefabLightmapData.RendererInfo Info(Renderer r, int index) =>
        new() { renderer = r, LightmapIndex = index, LightmapOffsetScale = new Vector4(1, 1, 0, 0) };
}
