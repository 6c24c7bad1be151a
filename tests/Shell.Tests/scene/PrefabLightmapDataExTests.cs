using System.Numerics;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Serialization;
using Vorn.Shell.Scenes;

namespace Vorn.Shell.Tests.Scenes;

public sealed class PrefabLightmapDataExTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static Texture2D Texture(string name) => new(name, 1, 1, [0x89]);

    private static readonly Vector4 s_half = new(0.5f, 0.5f, 0.5f, 0);

    [Fact]
    public void An_empty_renderer_list_logs_info_null_and_changes_nothing()
    {
        Texture2D ground = Texture("ground");
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = ground }];
        LightmapSettings.LightmapsMode = LightmapsMode.CombinedDirectional;
        var template = new ObjectTemplate("tower.json", """
            { "objects": [ { "name": "Tower", "components": [
                { "type": "MeshFilter" }, { "type": "MeshRenderer" },
                { "type": "PrefabLightmapDataEx", "fields": { "rendererList": [] } } ] } ] }
            """);

        GameObject tower = template.Instantiate(resolver: _ => Texture("unused"));
        var data = tower.GetComponent<PrefabLightmapDataEx>()!;
        data.rendererList = null;
        data.LoadLightmap();

        Assert.Equal(["Towerinfo null", "Towerinfo null"], _engine.Captured.Messages(LogLevel.Info));
        Assert.Equal(-1, tower.GetComponent<MeshRenderer>()!.LightmapIndex);
        Assert.Same(ground, Assert.Single(LightmapSettings.Lightmaps).LightmapColor);
        Assert.Equal(LightmapsMode.CombinedDirectional, LightmapSettings.LightmapsMode);
    }

    [Fact]
    public void Loading_replaces_the_scene_lightmaps_and_pairs_entries_with_renderers_by_position()
    {
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = Texture("old-0") }, new LightmapData { LightmapColor = Texture("old-1") }];
        LightmapSettings.LightmapsMode = LightmapsMode.CombinedDirectional;
        var root = new GameObject("Keep");
        root.SetActive(false);
        MeshRenderer a = root.AddComponent<MeshRenderer>();
        var child = new GameObject("Inactive child");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        child.SetActive(false);
        MeshRenderer b = child.AddComponent<MeshRenderer>();
        MeshRenderer c = new GameObject("Extra").AddComponent<MeshRenderer>();
        c.Transform.SetParent(root.Transform, worldPositionStays: false);
        var data = root.AddComponent<PrefabLightmapDataEx>();
        Texture2D mine = Texture("keep-0");
        data.rendererList =
        [
            new() { lightmapIndex = 0, lightmapOffsetScale = s_half },
            new() { lightmapIndex = 0, lightmapOffsetScale = Vector4.One },
        ];
        data.lightmapTexs = [mine];

        root.SetActive(true);

        Assert.Equal((0, s_half), (a.LightmapIndex, a.LightmapScaleOffset));
        Assert.Equal((0, Vector4.One), (b.LightmapIndex, b.LightmapScaleOffset));
        Assert.Equal((-1, new Vector4(1, 1, 0, 0)), (c.LightmapIndex, c.LightmapScaleOffset));
        Assert.Same(mine, Assert.Single(LightmapSettings.Lightmaps).LightmapColor);
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
    }

    [Fact]
    public void Without_textures_only_the_renderers_change()
    {
        Texture2D ground = Texture("ground");
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = ground }];
        var go = new GameObject("Wall");
        go.SetActive(false);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        go.AddComponent<PrefabLightmapDataEx>().rendererList = [new() { lightmapIndex = 0, lightmapOffsetScale = s_half }];
        go.SetActive(true);
        Assert.Equal(0, r.LightmapIndex);
        Assert.Same(ground, Assert.Single(LightmapSettings.Lightmaps).LightmapColor);
    }

    [Fact]
    public void Saving_packs_the_static_renderers_to_the_front_and_takes_the_scene_textures()
    {
        var root = new GameObject("Baked") { IsStatic = true };
        MeshRenderer a = root.AddComponent<MeshRenderer>();
        a.LightmapIndex = 1;
        a.LightmapScaleOffset = s_half;
        var moving = new GameObject("Flag");
        moving.Transform.SetParent(root.Transform, worldPositionStays: false);
        moving.AddComponent<MeshRenderer>().LightmapIndex = 0;
        var wall = new GameObject("Wall") { IsStatic = true };
        wall.Transform.SetParent(root.Transform, worldPositionStays: false);
        MeshRenderer c = wall.AddComponent<MeshRenderer>();
        c.LightmapIndex = 0;
        Texture2D t0 = Texture("t0"), t1 = Texture("t1");
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = t0 }, new LightmapData { LightmapColor = t1 }];
        var data = root.AddComponent<PrefabLightmapDataEx>();

        data.SaveLightmap();

        Assert.Equal(3, data.rendererList!.Length);
        Assert.Equal((a, 1, s_half), (data.rendererList[0].renderer, data.rendererList[0].lightmapIndex, data.rendererList[0].lightmapOffsetScale));
        Assert.Equal((c, 0), (data.rendererList[1].renderer, data.rendererList[1].lightmapIndex));
        Assert.Equal((null, 0, Vector4.Zero), (data.rendererList[2].renderer, data.rendererList[2].lightmapIndex, data.rendererList[2].lightmapOffsetScale));
        Assert.Equal([t0, t1], data.lightmapTexs!);
    }
}
