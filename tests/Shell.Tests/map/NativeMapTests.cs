using Vorn.Engine.Logging;
using Vorn.Shell.Map;

namespace Vorn.Shell.Tests.Map;

/// <summary>
/// The loader against the real map library. The library is one per process, so every test sizes the map afresh
/// (dropping whatever an earlier test left) and puts the log callback back to none.
/// </summary>
public sealed class NativeMapTests : IDisposable
{
    private const string Index = "VMI1 2 1\n1 ground_1_n@1\n2 ground_1_f@3\n5 ground_2@barrier1\n";
    private const string EffectIndex = "VMX1 1\nfx_smoke\n";
    private const string Effects = "VME1 1\n4 7 0\n";
    private const string Rows = "VMD1\n7:0*4 1/0 -*1325\n8:1*1330\n9:-/0*1330\n";

    private readonly MapFixture _map = new();

    public NativeMapTests()
    {
        _map.Loader.Library = JsonDllLibrary.Shared;
        JsonDllLibrary.Shared.initDeleteMapData();
        JsonDllLibrary.Shared.initDeleteCopyMapData();
    }

    public void Dispose()
    {
        JsonDllLibrary.Shared.CallbackFunc(null);
        _map.Dispose();
    }

    private static (string, string)[] World(bool split)
    {
        // The split pieces are cut mid-line on purpose: only their order makes the rows whole again.
        string[] pieces = [Rows[..9], Rows[9..40], Rows[40..]];
        string[] plain = ["VMD1\n7:0*4 1/0 -*1325\n", "VMD1\n8:1*1330\n", "VMD1\n9:-/0*1330\n"];
        string prefix = split ? "EditMapDataSeq_" : "EditMapData_";
        string[] chunks = split ? pieces : plain;
        return
        [
            ("EditMapIndexData", Index), ("EditMapEffectData", Effects), ("EditMapEffectIndexData", EffectIndex),
            (prefix + 1, chunks[0]), (prefix + 2, chunks[1]), (prefix + 3, chunks[2]),
        ];
    }

    private static string Show(StructMapItemInfoRes c) =>
        $"{c.nItemType} {c.strItemName}|{c.nGroundType} {c.strGroundName}|{c.strEffectName}";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheChunkedWorldAnswersItsCells(bool split)
    {
        _map.With(("data.ab", World(split)));

        _map.Loader.Init();
        _map.Loader.InitBigMapByChunks(3, split);

        Assert.Equal("1 ground_1_n@1|-1 |", Show(_map.Loader.getmapItemInfoByXY(0, 7)));
        Assert.Equal("2 ground_1_f@3|5 ground_2@barrier1|fx_smoke", Show(_map.Loader.getmapItemInfoByXY(4, 7)));
        Assert.Equal("-1 |-1 |", Show(_map.Loader.getmapItemInfoByXY(5, 7)));
        Assert.Equal("2 ground_1_f@3|-1 |", Show(_map.Loader.getmapItemInfoByXY(1329, 8)));
        Assert.Equal("-1 |5 ground_2@barrier1|", Show(_map.Loader.getmapItemInfoByXY(600, 9)));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(1330, 8)]
    [InlineData(8, 1330)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void ACellOutsideTheMapAnswersAnEmptyCell(int x, int y)
    {
        _map.With(("data.ab", World(split: false)));
        _map.Loader.Init();
        _map.Loader.InitBigMapByChunks(3, false);

        Assert.Equal("-1 |-1 |", Show(_map.Loader.getmapItemInfoByXY(x, y)));
        Assert.Equal("-1 |-1 |", Show(_map.Loader.getCopymapItemInfoByXY(x, y)));
    }

    [Fact]
    public void TheCopyMapLoadsAnswersAndIsReleased()
    {
        _map.With(("copydata.ab",
        [
            ("EditMapData", "VMD1\n2:-*3 1/0 -\n"), ("EditMapIndexData", Index), ("EditMapEffectData", "VME1 0\n"),
            ("EditMapEffectIndexData", "VMX1 0\n"),
        ]));

        _map.Loader.initCopyMapData(5, 5);
        Assert.Equal("2 ground_1_f@3|5 ground_2@barrier1|", Show(_map.Loader.getCopymapItemInfoByXY(3, 2)));

        _map.Loader.releaseCopyMapData();
        Assert.Equal("-1 |-1 |", Show(_map.Loader.getCopymapItemInfoByXY(3, 2)));
        _map.Loader.initCopyMapData(5, 5);
        Assert.Equal("2 ground_1_f@3|5 ground_2@barrier1|", Show(_map.Loader.getCopymapItemInfoByXY(3, 2)));
    }

    [Fact]
    public void AQueryThroughTheLibraryAllocatesNothingAfterWarmUp()
    {
        _map.With(("data.ab", World(split: true)));
        _map.Loader.Init();
        _map.Loader.InitBigMapByChunks(3, true);
        // The first round sees every name; the second must allocate nothing.
        int Round()
        {
            int sum = 0;
            for (int i = 0; i < 5000; i++)
                sum += _map.Loader.getmapItemInfoByXY(i % 1330, 7 + i % 3).strEffectName.Length;
            return sum;
        }
        Round();

        long before = GC.GetAllocatedBytesForCurrentThread();
        int checksum = Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(checksum > 0);
    }

    [Fact]
    public void TheLibrarysMessagesReachTheApplicationLogThroughPrintLog()
    {
        MapDataLoad.CallbackFunc(MapDataLoad.PrintLogCallFunc);
        int before = _map.Engine.Captured.Messages(LogLevel.Info).Count;

        // Before the map is sized every chunk is refused, with a message.
        MapDataLoad.initMapData("VMD1\n0:-\n");

        Assert.True(_map.Engine.Captured.Messages(LogLevel.Info).Count > before, "the library logged the refused chunk");
    }

    [Fact]
    public void AFailingLogCallbackIsLoggedAndTheLibraryCallReturns()
    {
        MapDataLoad.CallbackFunc(_ => throw new InvalidOperationException("callback broke"));

        MapDataLoad.initMapDataByStr("garbage", 7);

        Assert.Contains(_map.Engine.Captured.Messages(LogLevel.Error), m => m.Contains("callback broke", StringComparison.Ordinal));
    }
}
