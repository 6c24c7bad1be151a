using LinkedListExample;
using Vorn.Shell.Map;

namespace Vorn.Shell.Tests.Map;

public sealed class AreaPolygonTests
{
    private readonly AreaPolygon _area = new();

    // A single cell cannot be made with a footprint (the smallest is 2 × 2), so the cells are written as the
    // scripts may write them: straight into the cell table.
    private void Occupy(int data, params (int x, int y)[] cells)
    {
        foreach ((int x, int y) in cells)
            _area.m_mapData[x + y * 10000] = new MapData(1, data);
    }

    private static string Points(IEnumerable<IntPoint> points) => string.Join(" ", points.Select(p => $"{p.x},{p.y}"));

    private string Polylines(int data) =>
        string.Join(" | ", _area.m_polygonDataListRes[data].Select(Points));

    [Fact]
    public void AnObjectCoversTheSquareAroundTheCornerAfterItsCell()
    {
        _area.addObjectData(10, 10, 1, 7, 3);

        Assert.Equal(4, _area.m_mapData.Count);
        foreach ((int x, int y) in new[] { (10, 10), (11, 10), (10, 11), (11, 11) })
            Assert.Equal(3, _area.getObjectData(x, y));
        Assert.Equal(-1, _area.getObjectData(12, 12));
        Assert.Equal(-1, _area.getObjectData(9, 9));
    }

    [Fact]
    public void TheSmallestIdOwnsACellAndRemovingItHandsTheCellBack()
    {
        _area.addObjectData(10, 10, 1, 7, 3);
        _area.addObjectData(10, 10, 1, 2, 5);
        Assert.Equal(5, _area.getObjectData(10, 10));

        _area.removeObjectData(10, 10, 1, 2);
        Assert.Equal(3, _area.getObjectData(10, 10));
        Assert.Equal(0, _area.m_mapData[10 + 10 * 10000].listData.Count);

        _area.removeObjectData(10, 10, 1, 7);
        Assert.Empty(_area.m_mapData);
    }

    [Fact]
    public void RemovingAWaitingObjectOnlyDropsItFromTheQueue()
    {
        _area.addObjectData(10, 10, 1, 7, 3);
        _area.addObjectData(10, 10, 1, 2, 5);

        _area.removeObjectData(10, 10, 1, 7);

        Assert.Equal(5, _area.getObjectData(11, 11));
        Assert.Equal(0, _area.m_mapData[11 + 11 * 10000].listData.Count);
        _area.removeObjectData(10, 10, 1, 2);
        Assert.Equal(-1, _area.getObjectData(11, 11));
    }

    [Fact]
    public void WaitingObjectsQueueByIdAndTakeOverInThatOrder()
    {
        // Arrival order 9, 4, 6, 6 (data tells the two sixes apart), 1: owner 1, queue 4 6 6 9.
        _area.addObjectData(0, 0, 1, 9, 90);
        _area.addObjectData(0, 0, 1, 4, 40);
        _area.addObjectData(0, 0, 1, 6, 60);
        _area.addObjectData(0, 0, 1, 6, 61);
        _area.addObjectData(0, 0, 1, 1, 10);

        MapData cell = _area.m_mapData[1 + 1 * 10000];
        var queue = new List<string>();
        for (Node<MapItemData>? n = cell.listData.First; n is not null; n = n.Next)
            queue.Add($"{n.Data.id}:{n.Data.data}");
        Assert.Equal((1, 10), (cell.id, cell.data));
        Assert.Equal(["4:40", "6:60", "6:61", "9:90"], queue);

        var owners = new List<int>();
        foreach (int id in new[] { 1, 4, 6, 6, 9 })
        {
            _area.removeObjectData(0, 0, 1, id);
            owners.Add(_area.getObjectData(1, 1));
        }
        Assert.Equal([40, 60, 61, 90, -1], owners);
    }

    [Theory]
    [InlineData(0, 0, 1, 1)]          // only (1, 1) of the cells 0 … 1
    [InlineData(1000, 1000, 1, 1)]    // only (1000, 1000) of the cells 1000 … 1001
    [InlineData(-5, 10, 1, 0)]
    [InlineData(10, 10, 0, 0)]        // an r of 0 covers nothing
    [InlineData(10, 10, -2, 0)]
    [InlineData(500, 500, 600, 1000 * 1000)]
    public void CellsOutsideTheGridAreNeverOccupied(int x, int y, int r, int occupied)
    {
        _area.addObjectData(x, y, r, 1, 1);

        Assert.Equal(occupied, _area.m_mapData.Count);
        Assert.All(_area.m_mapData.Keys, key =>
        {
            Assert.InRange(key % 10000, 1, 1000);
            Assert.InRange(key / 10000, 1, 1000);
        });
    }

    [Fact]
    public void ASingleCellIsOneChainOfFivePoints()
    {
        Occupy(3, (10, 10));

        _area.updateShowLine(10.9f, 10.2f);

        DoubleLinkedList<IntPoint> chain = Assert.Single(_area.m_polygonDataListMap[3]);
        var points = new List<IntPoint>();
        for (Node<IntPoint>? n = chain.First; n is not null; n = n.Next)
            points.Add(n.Data);
        Assert.Equal("11,10 11,11 10,11 10,10 11,10", Points(points));
        Assert.Equal("11,10 11,11 10,11 10,10 11,10", Polylines(3));
    }

    [Fact]
    public void ATwoByOneBlockSkipsTheMiddleOfItsLongSides()
    {
        Occupy(3, (10, 10), (11, 10));

        _area.updateShowLine(10, 10);

        Assert.Equal("12,10 12,11 10,11 10,10 12,10", Polylines(3));
    }

    [Fact]
    public void TouchingRegionsEachGetTheirOwnOutlineAlongTheSharedBorder()
    {
        Occupy(1, (10, 10));
        Occupy(2, (11, 10));

        _area.updateShowLine(10, 10);

        Assert.Equal([1, 2], _area.m_polygonDataListRes.Keys.Order());
        Assert.Equal("11,10 11,11 10,11 10,10 11,10", Polylines(1));
        Assert.Equal("12,10 12,11 11,11 11,10 12,10", Polylines(2));
    }

    [Fact]
    public void AMergeLeavesAnEmptyChainAndKeepsTheSharedPointTwice()
    {
        // A 2 × 2 object: the top row starts a second chain, which its left side then joins to the first one.
        _area.addObjectData(10, 10, 1, 1, 4);

        _area.updateShowLine(10, 10);

        List<DoubleLinkedList<IntPoint>> chains = _area.m_polygonDataListMap[4];
        Assert.Equal([10, 0], chains.Select(c => c.Count));
        // The repeated (10, 11) is a zero step, which counts as a turn both ways.
        Assert.Equal("12,11 12,12 10,12 10,11 10,11 10,10 12,10 12,11", Polylines(4));
    }

    [Fact]
    public void TheWindowStartsHalfItsSizeBeforeTheTruncatedCentreAndNotBelowZero()
    {
        Occupy(1, (0, 0), (38, 38), (39, 39));
        Occupy(2, (50, 50), (88, 88), (89, 89));

        _area.updateShowLine(0.9f, -0.9f);     // window 0 … 38 both ways
        Assert.Equal([1], _area.m_polygonDataListRes.Keys);
        Assert.Equal(2, _area.m_polygonDataListRes[1].Count);

        _area.updateShowLine(70.99f, 70.5f);   // 50 … 88
        Assert.Equal([2], _area.m_polygonDataListRes.Keys);
        Assert.Equal(2, _area.m_polygonDataListRes[2].Count);
    }

    [Fact]
    public void ARegionAcrossTheWindowBorderYieldsOpenChains()
    {
        // Rows 38 and 39: the scan sees row 38 only and still looks up row 39, so no top side is added.
        Occupy(1, (10, 38), (10, 39));

        _area.updateShowLine(0, 0);

        Assert.Equal("10,39 10,38 11,38 11,39", Polylines(1));
    }

    [Fact]
    public void CleanObjectForgetsCellsAndOutlines()
    {
        _area.addObjectData(10, 10, 1, 1, 4);
        _area.updateShowLine(10, 10);

        _area.cleanObject();

        Assert.Empty(_area.m_mapData);
        Assert.Empty(_area.m_polygonDataListMap);
        Assert.Empty(_area.m_polygonDataListRes);
        Assert.Equal(-1, _area.getObjectData(10, 10));
    }
}
