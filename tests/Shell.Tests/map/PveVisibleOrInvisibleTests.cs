using System.Numerics;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Shell.Map;

namespace Vorn.Shell.Tests.Map;

public sealed class PveVisibleOrInvisibleTests : IDisposable
{
    private const string Level1 = """
        { "arrItemInfo": [ { "k": "1_2", "t": 0, "v": "tree7" }, { "k": "3_1", "t": 1, "v": "2" }, { "k": "-2_4", "t": 5, "v": "5" } ],
          "arrGroundDecorateInfo": [ { "k": "1_2", "t": 3, "v": "4" }, { "k": "2_2", "t": 2, "v": "" },
            { "k": "+3_1", "t": 5, "v": "1" }, { "k": "07_3", "t": 0, "v": "8" } ],
          "arrEffectInfo": [] }
        """;

    private const string Level2 = """
        { "arrItemInfo": [ { "k": "1_2", "t": 1, "v": "2" } ],
          "arrGroundDecorateInfo": [ { "k": "5_5", "t": 1, "v": "4" }, { "k": "70000_1", "t": 1, "v": "4" } ], "arrEffectInfo": [] }
        """;

    private StreamFixture? _fixture;
    private PveVisibleOrInvisible _pve = null!;
    private readonly RecordingScript _script = new();

    public void Dispose() => _fixture?.Dispose();

    private StreamFixture Start(bool pictures = true)
    {
        _fixture = new StreamFixture(more: go => _pve = go.AddComponent<PveVisibleOrInvisible>(), pvePictures: pictures,
            pveFiles: [("level1.txt", Level1), ("level2.txt", Level2)]);
        _pve.Bind(_script);
        _fixture.Step();
        return _fixture;
    }

    private static string Picture(ItemPreObject tile) => tile.spriteRendererItem!.Sprite?.Name ?? "none";

    private static Vector3 Position(ItemPreObject tile) => tile.itemObject!.Transform.Position;

    [Fact]
    public void TheWholeMapIsPlacedAtOnceWithoutOnEnterOrStreaming()
    {
        StreamFixture f = Start();
        _pve.m_bInitLoad = true;
        _pve.m_nLogicXStep = _pve.m_nLogicYStep = 5;

        _pve.updateMapData("maps/level1.txt");
        f.MoveTo(30, 30);
        f.Step();

        Assert.Empty(_script.Heard);
        Assert.Empty(_pve.m_mapVectShowCach);
        Assert.Equal(["1_2=tree7", "3_1=ground_1_n@2", "-2_4=ground_1_o@5"], _pve.m_mapItemObject.Select(e => $"{e.Key}={Picture(e.Value)}"));
        Assert.Equal(["1_2=ground_2@4", "+3_1=ground_2_o@1", "07_3=ground_2@8"], _pve.m_mapItemGroundObject.Select(e => $"{e.Key}={Picture(e.Value)}"));
        Vector2 item = f.World.IsoToScreen(new Vector3(-2, 4, 0));
        Assert.Equal(new Vector3(item, 2 / 1000f + 20), Position(_pve.m_mapItemObject["-2_4"]));
        Vector2 ground = f.World.IsoToScreen(new Vector3(7, 3, 1));
        Assert.Equal(new Vector3(ground, 10 / 1000f + 10), Position(_pve.m_mapItemGroundObject["07_3"]));
        Assert.Equal("SpriteItem", _pve.m_mapItemObject["1_2"].spriteRendererItem!.GameObject.Name);
        Assert.Equal(0, f.Map.Loader.m_pveprefabObjectPool!.Count);
    }

    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(3, 1, false)] // written "+3_1"
    [InlineData(7, 3, false)] // written "07_3"
    [InlineData(2, 2, false)] // its picture name was empty: never placed
    public void GroundIsFoundAndRemovedByThePlainDecimalKeyOnly(int x, int y, bool found)
    {
        StreamFixture f = Start();
        _pve.updateMapData("level1.txt");
        ItemPreObject? ground = _pve.getGroundItemObject(x, y);
        Assert.Equal(found, ground is not null);
        if (ground is not null)
            ground.spriteRendererItem!.Color = Vorn.Engine.Math.Color.White;

        _pve.removeGroundObjectByKey(x, y);

        Assert.Null(_pve.getGroundItemObject(x, y));
        Assert.Equal(found ? 2 : 3, _pve.m_mapItemGroundObject.Count);
        Assert.Equal(found ? 1 : 0, f.Map.Loader.m_pveprefabObjectGroundPool!.Count);
        if (ground is not null)
        {
            Assert.Equal(new Vector3(-1000, 0, 0), Position(ground));
            Assert.Equal(ItemPreObject.PveGroundColor, ground.spriteRendererItem!.Color);
        }
    }

    [Fact]
    public void AfterExitTheNextMapReusesTheReturnedObjects()
    {
        StreamFixture f = Start();
        _pve.updateMapData("level1.txt");
        ItemPreObject firstItem = _pve.m_mapItemObject["1_2"];
        ItemPreObject firstGround = _pve.m_mapItemGroundObject["1_2"];

        _pve.onExitMap();

        Assert.Empty(_pve.m_mapItemObject);
        Assert.Empty(_pve.m_mapItemGroundObject);
        Assert.Equal(3, f.Map.Loader.m_pveprefabObjectPool!.Count);
        Assert.Equal(3, f.Map.Loader.m_pveprefabObjectGroundPool!.Count);
        Assert.Equal("end", firstGround.spriteRendererItem!.GameObject.Name);
        Assert.Equal(new Vector3(-1000, 0, 0), Position(firstItem));

        _pve.updateMapData("level2.txt");

        Assert.Same(firstItem, _pve.m_mapItemObject["1_2"]);
        Assert.Same(firstGround, _pve.m_mapItemGroundObject["5_5"]);
        Assert.Equal(2, f.Map.Loader.m_pveprefabObjectPool.Count);
        Assert.Equal(1, f.Map.Loader.m_pveprefabObjectGroundPool.Count);
    }

    [Fact]
    public void ASecondMapWithoutExitGivesTheFirstOneBackInsteadOfStrandingIt()
    {
        StreamFixture f = Start();
        _pve.updateMapData("level1.txt");
        ItemPreObject[] first = [.. _pve.m_mapItemObject.Values, .. _pve.m_mapItemGroundObject.Values];

        _pve.updateMapData("level2.txt");

        Assert.Equal(["1_2"], _pve.m_mapItemObject.Keys);
        Assert.Equal(["5_5", "70000_1"], _pve.m_mapItemGroundObject.Keys);
        Assert.Equal(2, f.Map.Loader.m_pveprefabObjectPool!.Count);
        Assert.Equal(1, f.Map.Loader.m_pveprefabObjectGroundPool!.Count);
        ItemPreObject[] placed = [.. _pve.m_mapItemObject.Values, .. _pve.m_mapItemGroundObject.Values];
        Assert.All(first.Except(placed), t => Assert.Equal(new Vector3(-1000, 0, 0), Position(t)));
    }

    [Fact]
    public void AMissingSecondFileLeavesTheFirstMapPlaced()
    {
        Start();
        _pve.updateMapData("level1.txt");

        Assert.Throws<InvalidOperationException>(() => _pve.updateMapData("nowhere.txt"));

        Assert.Equal(3, _pve.m_mapItemObject.Count);
        Assert.NotEqual(new Vector3(-1000, 0, 0), Position(_pve.m_mapItemObject["1_2"]));
    }

    [Fact]
    public void WithoutThePicturesBundleTilesAreNamedTheGroundNamesLoggedAndKeysNarrowed()
    {
        StreamFixture f = Start(pictures: false);

        _pve.updateMapData("level2.txt");

        Assert.Equal("ground_1_n@2", _pve.m_mapItemObject["1_2"].spriteRendererItem!.GameObject.Name);
        ItemPreObject far = _pve.m_mapItemGroundObject["70000_1"];
        Assert.Equal("4464_1", far.spriteRendererItem!.GameObject.Name);
        Assert.Equal(ItemPreObject.PveGroundColor, far.spriteRendererItem.Color);
        Assert.Equal(new Vector3(f.World.IsoToScreen(new Vector3(4464, 1, 1)), 4465 / 1000f + 10), Position(far));
        Assert.Equal(2, f.Map.Infos.Count(m => m == "ground_2@4"));
    }

    [Fact]
    public void DestructionTellsTheScriptOnExitAndLeavesPlacedTilesToOnExitMap()
    {
        StreamFixture f = Start();
        _pve.updateMapData("level1.txt");

        EngineObject.Destroy(_pve);
        f.Step();

        Assert.Equal(["exit"], _script.Heard);
        Assert.Equal(0, f.Map.Loader.m_pveprefabObjectPool!.Count);
        Assert.DoesNotContain(f.Map.Engine.Captured.Entries, e => e.Level == LogLevel.Error);
    }
}
