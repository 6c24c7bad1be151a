using Vorn.Shell.Map;

namespace Vorn.Shell.Tests.Map;

public sealed class CellQueryTests : IDisposable
{
    private readonly MapFixture _map = new();

    public void Dispose() => _map.Dispose();

    private RecordingJsonDll Library => _map.Recorder;

    [Fact]
    public void TheBlockBecomesTheAnswerFieldByField()
    {
        Library.Answer = RecordingJsonDll.Block(-7, "ground_1_n@12\0", 5, "ground_2@barrier3\0", "fx_fire\0");

        StructMapItemInfoRes world = _map.Loader.getmapItemInfoByXY(12, 34);
        Assert.Equal((12, 34), Library.LastCell);
        StructMapItemInfoRes copy = _map.Loader.getCopymapItemInfoByXY(56, 78);
        Assert.Equal((56, 78), Library.LastCell);

        foreach (StructMapItemInfoRes answer in new[] { world, copy })
        {
            Assert.Equal(-7, answer.nItemType);
            Assert.Equal("ground_1_n@12", answer.strItemName);
            Assert.Equal(5, answer.nGroundType);
            Assert.Equal("ground_2@barrier3", answer.strGroundName);
            Assert.Equal("fx_fire", answer.strEffectName);
        }
    }

    [Theory]
    [InlineData("\0left over from an earlier cell", "")]         // a NUL first byte: empty, whatever follows
    [InlineData("", "")]
    [InlineData("abcdefghijklmnopqrstuvwxyz012\0", "abcdefghijklmnopqrstuvwxyz012")] // 29 bytes, the most there is
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", "abcdefghijklmnopqrstuvwxyz0123")] // no NUL: the field, no more
    [InlineData("草地@1\0", "草地@1")]
    public void ATextEndsAtItsFirstNulAndNeverLeavesItsField(string written, string read)
    {
        Library.Answer = RecordingJsonDll.Block(1, "item\0", -1, written, "\0");

        StructMapItemInfoRes answer = _map.Loader.getmapItemInfoByXY(1, 1);

        Assert.Equal(read, answer.strGroundName);
        Assert.Equal(-1, answer.nGroundType);
        Assert.Equal("item", answer.strItemName);
        Assert.Equal("", answer.strEffectName);
    }

    [Fact]
    public void AnswersAfterTheFirstShareTheirNames()
    {
        Library.Answer = RecordingJsonDll.Block(1, "ground_1_n@1\0", 2, "ground_2@3\0", "\0");
        StructMapItemInfoRes first = _map.Loader.getmapItemInfoByXY(1, 1);

        StructMapItemInfoRes second = _map.Loader.getCopymapItemInfoByXY(2, 2);

        Assert.Same(first.strItemName, second.strItemName);
        Assert.Same(first.strGroundName, second.strGroundName);
    }

    [Fact]
    public void AQueryAllocatesNothingOnceItsNamesHaveBeenSeen()
    {
        byte[][] blocks =
        [
            RecordingJsonDll.Block(1, "ground_1_n@1\0", 2, "ground_2@3\0", "\0"),
            RecordingJsonDll.Block(1, "ground_1_f@4\0", -1, "\0", "fx\0"),
            RecordingJsonDll.Block(3, "\0", 5, "ground_2@barrier1\0", "\0"),
        ];
        foreach (byte[] block in blocks)
        {
            Library.Answer = block;
            _map.Loader.getmapItemInfoByXY(1, 1);
        }

        int checksum = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++)
        {
            Library.Answer = blocks[i % 3];
            StructMapItemInfoRes answer = i % 2 == 0 ? _map.Loader.getmapItemInfoByXY(i, i) : _map.Loader.getCopymapItemInfoByXY(i, i);
            checksum += answer.strItemName.Length + answer.strGroundName.Length + answer.strEffectName.Length;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1000 * (12 + 10) + 1000 * (12 + 2) + 1000 * 17, checksum);
    }

    [Fact]
    public void TheNameTableStopsGrowingAtItsLimitAndStillAnswersRightly()
    {
        static byte[] Field(string text)
        {
            var field = new byte[30];
            System.Text.Encoding.UTF8.GetBytes(text).CopyTo(field, 0);
            return field;
        }
        var table = new MapNameTable();
        for (int i = 0; i < MapNameTable.MaxNames + 10; i++)
            table.Get(Field("n" + i));

        Assert.Equal(MapNameTable.MaxNames, table.Count);
        Assert.Equal("n" + (MapNameTable.MaxNames + 5), table.Get(Field("n" + (MapNameTable.MaxNames + 5))));
        Assert.Equal("n7", table.Get(Field("n7")));
    }

    [Fact]
    public void BytesAfterTheNulDoNotChangeTheName()
    {
        Library.Answer = RecordingJsonDll.Block(1, "rock\0aaaa", 1, "rock\0bbbb", "rock\0");

        StructMapItemInfoRes answer = _map.Loader.getmapItemInfoByXY(1, 1);

        Assert.Equal(["rock", "rock", "rock"], new[] { answer.strItemName, answer.strGroundName, answer.strEffectName });
    }
}
