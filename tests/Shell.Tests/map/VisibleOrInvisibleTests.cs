using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Shell.Map;

namespace Vorn.Shell.Tests.Map;

public sealed class VisibleOrInvisibleTests : IDisposable
{
    private StreamFixture? _fixture;

    public void Dispose() => _fixture?.Dispose();

    private StreamFixture Start(float lx, float ly, bool streaming = true, Action<VisibleOrInvisible>? configure = null)
    {
        _fixture = new StreamFixture(v =>
        {
            v.m_bInitLoad = streaming;
            configure?.Invoke(v);
        });
        _fixture.MoveTo(lx, ly);
        _fixture.Step();
        return _fixture;
    }

    [Fact]
    public void TheFirstFrameShowsTheWindowAtOnceStretchedUpAndRightFromTheFarAwayStart()
    {
        StreamFixture f = Start(10, 20);

        Assert.Equal(StreamFixture.Window(10, 20, 5, 5, 4, 0, 4, 0), f.Shown());
        f.AssertShowsTheMap();
        int shown = f.Shown().Count;
        int grounds = f.Streaming.m_mapVectShowCach.Values.Count(i => i.itemGroundObject is not null);
        Assert.Equal(360 - shown, f.Map.Loader.m_prefabObjectPool!.Count);
        Assert.Equal(250 - grounds, f.Map.Loader.m_prefabObjectGroundPool!.Count);
        Assert.Equal(360 - shown, f.Streaming.m_itemDataInfoPool!.Count);
    }

    [Theory]
    [InlineData(13, 20, 4, 0, 0, 0)]   // right: four more columns on the right only
    [InlineData(7, 16, 0, -4, 0, -4)]  // down-left: four more rows down and columns left
    [InlineData(10.5f, 23, 4, 0, 4, 0)] // the half-unit step before it did not refresh, so x still counts as a move right
    public void AMoveStretchesTheWindowTheWayTheCameraWentAndReleasesWhatLeft(float lx, float ly, int dxp, int dxn, int dyp, int dyn)
    {
        StreamFixture f = Start(10, 20);
        if (lx == 10.5f)
            f.MoveTo(10.5f, 20); // less than a unit: no refresh, so the next move is measured from (10, 20)

        f.MoveTo(lx, ly);
        f.Step();

        Assert.Equal(StreamFixture.Window(lx, ly, 5, 5, dxp, dxn, dyp, dyn), f.Shown());
        f.AssertShowsTheMap();
        int shown = f.Shown().Count;
        Assert.Equal(360 - shown, f.Map.Loader.m_prefabObjectPool!.Count);
        Assert.Equal(360 - shown, f.Streaming.m_itemDataInfoPool!.Count);
        int grounds = f.Streaming.m_mapVectShowCach.Values.Count(i => i.itemGroundObject is not null);
        Assert.Equal(250 - grounds, f.Map.Loader.m_prefabObjectGroundPool!.Count);
    }

    [Fact]
    public void CellsThatStayInViewKeepTheirObjects()
    {
        StreamFixture f = Start(10, 20);
        ItemPreObject kept = f.Cell(15, 5).itemObject!;

        f.MoveTo(12, 20);
        f.Step();

        Assert.Same(kept, f.Cell(15, 5).itemObject);
    }

    [Fact]
    public void ASlowDriftRefreshesOnceTheWholeDistanceReachesOneUnit()
    {
        StreamFixture f = Start(10, 20);
        SortedSet<(int, int)> first = f.Shown();

        foreach (float x in new[] { 10.4f, 10.8f })
        {
            f.MoveTo(x, 20);
            f.Step();
            Assert.Equal(first, f.Shown());
        }
        f.MoveTo(11.2f, 20);
        f.Step();

        Assert.Equal(StreamFixture.Window(11.2f, 20, 5, 5, 4, 0, 0, 0), f.Shown());
    }

    [Fact]
    public void SwitchedOnLateNothingShowsUntilTheCameraMovesAUnit()
    {
        StreamFixture f = Start(10, 20, streaming: false);
        Assert.Empty(f.Shown());

        f.Streaming.m_bInitLoad = true;
        f.Step(3);
        Assert.Empty(f.Shown());

        f.MoveTo(10, 19);
        f.Step();
        Assert.Equal(StreamFixture.Window(10, 19, 5, 5, 0, 0, 0, -4), f.Shown());
    }

    [Fact]
    public void CellsBeyondTheBoundsShowTheFallbacks()
    {
        // Around the origin half the window lies at isoX or isoY of 0 or less; with bounds of 6 the far side too.
        StreamFixture f = Start(0, 8, configure: v => { v.m_nMaxX = 6; v.m_nMaxY = 6; });

        f.AssertShowsTheMap(6, 6);
        Assert.Contains(f.Streaming.m_mapVectShowCach.Values, i => i.vectLogicIsoPt.X <= 0);
        Assert.Contains(f.Streaming.m_mapVectShowCach.Values, i => i.vectLogicIsoPt.X > 6);
        Assert.Contains(f.Streaming.m_mapVectShowCach.Values, i => i.vectLogicIsoPt is { X: > 0 and <= 6, Y: > 0 and <= 6 });
    }

    [Fact]
    public void FallbackNamesFollowThePrefixAndCountOnceChanged()
    {
        StreamFixture f = Start(0, 8, configure: v => { v.m_nMaxX = 0; v.strItemName = "ground_1_n@3"; });
        f.Streaming.m_nStrGroundNum = 1;
        f.Streaming.strItemName = "ground_1_m@4";
        f.Streaming.ChangeConstMapItemInfo();

        f.MoveTo(30, 8);
        f.Step();

        Assert.All(f.Streaming.m_mapVectShowCach.Values, i =>
        {
            Assert.Equal("ground_1_m@4", i.itemObject!.spriteRendererItem!.Sprite!.Name);
            Assert.Equal("ground_2@barrier1", i.itemGroundObject!.spriteRendererItem!.Sprite!.Name);
        });
    }

    [Fact]
    public void AServerCellShowsItsItemWithoutGroundUntilGivenOneBack()
    {
        // Cell (16, 8) has ground in the small world; it is shown, left and shown again after it was marked.
        Assert.NotNull(StreamFixture.GroundAt(16, 8));
        StreamFixture f = Start(10, 20);
        f.Streaming.setMapServerData(15, 7, 2, 42);
        f.MoveTo(30, 20);
        f.Step();
        f.MoveTo(8, 24);
        f.Step();

        ItemDataInfo cell = f.Cell(16, 8);
        Assert.Equal(StreamFixture.ItemAt(16, 8), cell.itemObject!.spriteRendererItem!.Sprite!.Name);
        Assert.Null(cell.itemGroundObject);

        f.Streaming.backItemGroundObject(16, 8, 1);
        Assert.Equal(StreamFixture.GroundAt(16, 8), cell.itemGroundObject!.spriteRendererItem!.Sprite!.Name);

        f.Streaming.setMapServerData(15, 7, 2, -1);
        f.MoveTo(30, 20);
        f.Step();
        f.MoveTo(8, 24);
        f.Step();
        Assert.NotNull(f.Cell(16, 8).itemGroundObject);
    }

    [Fact]
    public void DeleteOnAHiddenCellDoesNothingEvenWhenTheSquareReachesShownCells()
    {
        StreamFixture f = Start(10, 20);
        (int x, int y) = f.Shown().First(c => c.Item1 > 0 && c.Item2 > 0 &&
            f.Cell(c.Item1, c.Item2).itemGroundObject is not null && !f.Shown().Contains((c.Item1 - 1, c.Item2 - 1)));
        ItemPreObject ground = f.Cell(x, y).itemGroundObject!;

        f.Streaming.deleteItemGroundObject(x - 1, y - 1, 2);
        Assert.Same(ground, f.Cell(x, y).itemGroundObject);

        int pooled = f.Map.Loader.m_prefabObjectGroundPool!.Count;
        f.Streaming.deleteItemGroundObject(x, y, 1);
        Assert.Null(f.Cell(x, y).itemGroundObject);
        Assert.Equal(new Vector3(-2000, -2000, 0), ground.itemObject!.Transform.Position);
        Assert.Equal(pooled + 1, f.Map.Loader.m_prefabObjectGroundPool.Count);
        Assert.Contains(ground, f.Map.Loader.m_prefabObjectGroundPool.Objects);
    }

    [Fact]
    public void GivingGroundBackToACellThatStillHasOneReturnsTheOldOneToThePool()
    {
        StreamFixture f = Start(10, 20);
        (int x, int y) = f.Shown().First(c => c.Item1 > 0 && c.Item2 > 0 && f.Cell(c.Item1, c.Item2).itemGroundObject is not null);
        ItemPreObject old = f.Cell(x, y).itemGroundObject!;
        int pooled = f.Map.Loader.m_prefabObjectGroundPool!.Count;

        f.Streaming.backItemGroundObject(x, y, 1);

        Assert.NotSame(old, f.Cell(x, y).itemGroundObject);
        Assert.Contains(old, f.Map.Loader.m_prefabObjectGroundPool.Objects);
        Assert.Equal(pooled, f.Map.Loader.m_prefabObjectGroundPool.Count);
        Assert.Equal(new Vector3(-2000, -2000, 0), old.itemObject!.Transform.Position);
    }

    [Fact]
    public void GroundColourTintsShownAndWaitingTiles()
    {
        StreamFixture f = Start(10, 20);
        var ground = new Color(0.5f, 0.4f, 0.3f, 1);
        var items = new Color(0.9f, 0.8f, 0.7f, 1);

        f.Streaming.setGroundColor(ground, items);

        Assert.All(f.Streaming.m_mapVectShowCach.Values, i =>
        {
            Assert.Equal(items, i.itemObject!.spriteRendererItem!.Color);
            if (i.itemGroundObject is { } g)
                Assert.Equal(ground, g.spriteRendererItem!.Color);
        });
        Assert.All(f.Map.Loader.m_prefabObjectPool!.Objects, t => Assert.Equal(items, t.spriteRendererItem!.Color));
        Assert.All(f.Map.Loader.m_prefabObjectGroundPool!.Objects, t => Assert.Equal(ground, t.spriteRendererItem!.Color));

        f.MoveTo(20, 20);
        f.Step();
        Assert.All(f.Streaming.m_mapVectShowCach.Values, i => Assert.Equal(items, i.itemObject!.spriteRendererItem!.Color));
    }

    [Fact]
    public void DestructionGivesEveryTileBackToTheLoadersPools()
    {
        StreamFixture f = Start(10, 20);
        f.MoveTo(14, 26);
        f.Step();

        EngineObject.Destroy(f.Streaming);
        f.Step();

        Assert.Equal(360, f.Map.Loader.m_prefabObjectPool!.Count);
        Assert.Equal(250, f.Map.Loader.m_prefabObjectGroundPool!.Count);
        Assert.All(f.Streaming.m_mapVectShowCach.Values, i => Assert.Null(i.itemObject));
    }

    [Fact]
    public void WithoutMainSceneTheStartFails()
    {
        _fixture = new StreamFixture();
        EngineObject.Destroy(GameObject.Find("MainScene")!);
        _fixture.Step();
        var v = _fixture.Camera.AddComponent<VisibleOrInvisible>();
        _fixture.Step();

        Assert.Null(v.m_mapDataLoad);
        Assert.Contains(_fixture.Map.Engine.Captured.Entries, e => e.Message.Contains("MainScene"));
    }
}
