using Vorn.Engine.Isometric;
using Vorn.Shell.Map;

namespace Vorn.Shell.Tests.Map;

public sealed class MapDataLoadTests : IDisposable
{
    private static readonly (string, string)[] WorldTexts =
    [
        ("EditMapIndexData", "index"), ("EditMapEffectData", "effect"), ("EditMapEffectIndexData", "effect-index"),
        ("EditMapData_1", "plain-1"), ("EditMapData_2", "plain-2"), ("EditMapData_3", "plain-3"),
        ("EditMapDataSeq_1", "seq-1"), ("EditMapDataSeq_2", "seq-2"), ("EditMapDataSeq_3", "seq-3"),
    ];

    private static readonly (string, string)[] CopyTexts =
    [
        ("EditMapData", "c-items"), ("EditMapIndexData", "c-index"), ("EditMapEffectData", "c-effect"),
        ("EditMapEffectIndexData", "c-effect-index"),
    ];

    private readonly MapFixture _map = new();

    public void Dispose() => _map.Dispose();

    [Fact]
    public void InitSizesTheWorldLoadsItsTablesMakesThePoolsAndClosesTheDataBundle()
    {
        _map.With(("data.ab", WorldTexts));
        MapDataLoad loader = _map.Loader;

        loader.Init();

        Assert.Equal(
            ["initMap(1330, 1330)", "initMapIndexData(index)", "initMapEffectData(effect)", "initMapEffectIndexData(effect-index)"],
            _map.Recorder.Calls);
        Assert.Equal([360, 250, 0, 0], new[]
        {
            loader.m_prefabObjectPool!.Count, loader.m_prefabObjectGroundPool!.Count,
            loader.m_pveprefabObjectPool!.Count, loader.m_pveprefabObjectGroundPool!.Count,
        });
        Assert.NotNull(loader.m_areaPolygon);
        Assert.False(MapFixture.IsLoaded("data.ab"), "data.ab is closed once Init has read it");

        loader.Init();
        Assert.Equal(4, _map.Recorder.Calls.Count);
    }

    [Fact]
    public void TheGeneratorsMakeTilesUnderTheirParentsWithTheirRenderersAndPlacement()
    {
        _map.With();

        ItemPreObject item = ItemPreObject.createObject();
        ItemPreObject ground = ItemPreObject.createGroundObject();
        ItemPreObject pveItem = ItemPreObject.createPveObject();
        ItemPreObject pveGround = ItemPreObject.createPveGroundObject();

        Assert.Equal("CanvasItemMain", item.itemObject!.Transform.Parent!.GameObject.Name);
        Assert.Equal("CanvasGroundMain", ground.itemObject!.Transform.Parent!.GameObject.Name);
        Assert.Equal("CanvasPveGroundMain", pveItem.itemObject!.Transform.Parent!.GameObject.Name);
        Assert.Equal("CanvasPveGroundMain", pveGround.itemObject!.Transform.Parent!.GameObject.Name);
        Assert.Equal(["SpriteItem", "bg", "SpriteItem", "bg"],
            new[] { item, ground, pveItem, pveGround }.Select(t => t.spriteRendererItem!.GameObject.Name));
        Assert.Same(item.itemObject.GetComponent<IsoObject>(), item.isoObject);
        Assert.NotNull(pveItem.isoObject);
        Assert.Null(ground.isoObject);
        Assert.Null(pveGround.isoObject);
        Assert.Equal(ItemPreObject.PveGroundColor, pveGround.spriteRendererItem!.Color);
        Assert.NotEqual(ItemPreObject.PveGroundColor, ground.spriteRendererItem!.Color);

        item.Dispose();
        Assert.Equal(new System.Numerics.Vector3(-99999, 0, 0), item.itemObject.Transform.Position);
    }

    [Fact]
    public void AFailedInitIsNotRetried()
    {
        _map.With(("data.ab", [("EditMapIndexData", "index"), ("EditMapEffectData", "effect")]));

        var error = Assert.Throws<InvalidOperationException>(_map.Loader.Init);
        Assert.Contains("\"EditMapEffectIndexData\"", error.Message);
        Assert.Contains("\"data.ab\"", error.Message);
        Assert.Empty(_map.Recorder.Calls);

        _map.Loader.Init();
        Assert.Empty(_map.Recorder.Calls);
        Assert.Null(_map.Loader.m_areaPolygon);
    }

    [Theory]
    [InlineData(true, "initMapDataByStr(seq-1, 1)", "initMapDataByStr(seq-2, 2)", "initMapDataByStr(seq-3, 3)")]
    [InlineData(false, "initMapData(plain-1)", "initMapData(plain-2)", "initMapData(plain-3)")]
    public void ChunksGoToTheLibraryInOrderOnce(bool isStrSplit, params string[] expected)
    {
        _map.With(("data.ab", WorldTexts));

        _map.Loader.InitBigMapByChunks(3, isStrSplit);
        _map.Loader.InitBigMapByChunks(3, isStrSplit);
        _map.Loader.InitBigMapByChunks(3, !isStrSplit);

        Assert.Equal(expected, _map.Recorder.Calls);
        Assert.False(MapFixture.IsLoaded("data.ab"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void NoChunksStillClosesTheDataBundle(int count)
    {
        _map.With(("data.ab", WorldTexts));
        Assert.NotNull(AssetBundles.AssetBundleManager.LoadAsset("data.ab"));

        _map.Loader.InitBigMapByChunks(count, true);

        Assert.Empty(_map.Recorder.Calls);
        Assert.False(MapFixture.IsLoaded("data.ab"));
    }

    [Fact]
    public void AMissingChunkStopsTheLoadAfterTheChunksBeforeIt()
    {
        _map.With(("data.ab", [("EditMapDataSeq_1", "seq-1")]));

        var error = Assert.Throws<InvalidOperationException>(() => _map.Loader.InitBigMapByChunks(2, true));

        Assert.Contains("\"EditMapDataSeq_2\"", error.Message);
        Assert.Equal(["initMapDataByStr(seq-1, 1)"], _map.Recorder.Calls);
        Assert.False(MapFixture.IsLoaded("data.ab"));
    }

    [Fact]
    public void TheCopyMapLoadsOnceUntilReleased()
    {
        _map.With(("copydata.ab", CopyTexts));
        string[] load =
        [
            "initNewCopyMapData(20, 30)", "initCopyMapData(c-items)", "initCopyMapIndexData(c-index)",
            "initCopyMapEffectData(c-effect)", "initCopyMapEffectIndexData(c-effect-index)",
        ];

        _map.Loader.initCopyMapData(20, 30);
        _map.Loader.initCopyMapData(20, 30);
        Assert.Equal(load, _map.Recorder.Calls);
        Assert.False(MapFixture.IsLoaded("copydata.ab"));

        _map.Loader.releaseCopyMapData();
        _map.Loader.initCopyMapData(20, 30);
        Assert.Equal([.. load, "initDeleteCopyMapData()", .. load], _map.Recorder.Calls);
    }

    [Fact]
    public void ACopyMapWithAMissingTextReachesNothingOfTheLibrary()
    {
        _map.With(("copydata.ab", CopyTexts[..3]));

        var error = Assert.Throws<InvalidOperationException>(() => _map.Loader.initCopyMapData(20, 30));

        Assert.Contains("\"EditMapEffectIndexData\"", error.Message);
        Assert.Contains("\"copydata.ab\"", error.Message);
        Assert.Empty(_map.Recorder.Calls);
        _map.Loader.initCopyMapData(20, 30);
        Assert.Empty(_map.Recorder.Calls);
    }

    [Fact]
    public void PrintLogWritesTheLineToTheApplicationLogAtInfoLevel()
    {
        MapDataLoad.PrintLogCallFunc("from the library");

        Assert.Contains("from the library", _map.Infos);
    }
}
