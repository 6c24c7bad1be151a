using System.Numerics;
using Vorn.Engine.Rendering;
using Vorn.Shell.Map;

namespace Vorn.Shell.Tests.Map;

/// <summary>The map camera looks along +z from in front of the map; every cell's ground must draw before (under) its
/// item, on the world map by distance, on a PvE map by the ground template's lower order in layer.</summary>
public sealed class DrawOrderTests : IDisposable
{
    private const string Level = """
        { "arrItemInfo": [ { "k": "1_2", "t": 1, "v": "2" }, { "k": "3_1", "t": 0, "v": "tree7" } ],
          "arrGroundDecorateInfo": [ { "k": "1_2", "t": 1, "v": "4" }, { "k": "3_1", "t": 5, "v": "1" } ], "arrEffectInfo": [] }
        """;

    private StreamFixture? _fixture;

    public void Dispose() => _fixture?.Dispose();

    private static Camera MapCamera(Vorn.Engine.Objects.GameObject go)
    {
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8f;
        return camera;
    }

    private static void AssertGroundFirst(Camera camera, IEnumerable<(ItemPreObject item, ItemPreObject ground)> cells)
    {
        var visible = new List<Renderer>();
        RenderPipeline.Current.GetVisibleRenderers(camera, visible);
        int pairs = 0;
        foreach ((ItemPreObject item, ItemPreObject ground) in cells)
        {
            int i = visible.IndexOf(item.spriteRendererItem!), g = visible.IndexOf(ground.spriteRendererItem!);
            Assert.True(i >= 0 && g >= 0, "both are in view");
            Assert.True(g < i, "the ground draws before its item");
            pairs++;
        }
        Assert.True(pairs > 0);
    }

    [Fact]
    public void TheWorldMapsGroundDrawsUnderItsItems()
    {
        Camera camera = null!;
        _fixture = new StreamFixture(v => v.m_bInitLoad = true, go => camera = MapCamera(go));
        _fixture.MoveTo(20, 30);
        _fixture.Camera.Transform.Position += new Vector3(0, 0, -10);
        _fixture.Step();

        AssertGroundFirst(camera, _fixture.Streaming.m_mapVectShowCach.Values
            .Where(c => c.itemGroundObject is not null && MathF.Abs(c.vectLogicPt.X - 20) < 4 && MathF.Abs(c.vectLogicPt.Y - 30) < 4)
            .Select(c => (c.itemObject!, c.itemGroundObject!)));
    }

    [Fact]
    public void APveMapsGroundDrawsUnderItsItems()
    {
        Camera camera = null!;
        PveVisibleOrInvisible pve = null!;
        _fixture = new StreamFixture(more: go =>
        {
            camera = MapCamera(go);
            pve = go.AddComponent<PveVisibleOrInvisible>();
        }, pveFiles: ("level.txt", Level));
        _fixture.Camera.Transform.Position = new Vector3(0, 3, -10);
        _fixture.Step();

        pve.updateMapData("level.txt");

        AssertGroundFirst(camera, pve.m_mapItemObject.Select(e => (e.Value, pve.m_mapItemGroundObject[e.Key])));
    }
}
