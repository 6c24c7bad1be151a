using Vorn.Shell.Map;

namespace Vorn.Shell.Tests.Map;

public sealed class PveMapDataTests : IDisposable
{
    private const string Good = """
        { "arrItemInfo": [ { "k": "3_4", "t": 1, "v": "7" }, { "k": "5_6", "t": 0, "v": "rock" }, { "k": "3_4", "t": 2, "v": "later" } ],
          "arrGroundDecorateInfo": [ { "k": "1_1", "t": 5, "v": "" }, { "k": "-2_+3", "t": 4, "v": "x" } ],
          "arrEffectInfo": [ { "k": "not a key", "t": 99, "v": "ignored" } ] }
        """;

    private readonly MapFixture _map = new();

    private void WithFiles(params (string name, string text)[] extra) =>
        _map.With(("pvedata.ab",
        [
            ("level1.txt", Good),
            ("broken.txt", "{ \"arrItemInfo\": [ { \"k\": "),
            ("empty.txt", """{ "arrItemInfo": [], "arrGroundDecorateInfo": [], "arrEffectInfo": [] }"""),
            .. extra,
        ]));

    public void Dispose() => _map.Dispose();

    private MapDataLoad Loader => _map.Loader;

    private static string Entries(Dictionary<string, MapItemInfo> map) =>
        string.Join(" ", map.Select(e => $"{e.Key}={e.Value.t}:{e.Value.v}"));

    [Theory]
    [InlineData("level1.txt")]
    [InlineData("maps/pve/level1.txt")]
    [InlineData("/level1.txt")]
    public void TheFileIsNamedByThePathsLastComponentAndALaterDuplicateWins(string path)
    {
        WithFiles();
        Loader.initPveMapDataInfo(path);

        Assert.Equal("3_4=2:later 5_6=0:rock", Entries(Loader.m_mapVectMapItemInfo));
        Assert.Equal("1_1=5: -2_+3=4:x", Entries(Loader.m_mapGroundDecorateInfo));
        Assert.True(MapFixture.IsLoaded("pvedata.ab"), "the PvE bundle stays loaded");
    }

    [Fact]
    public void AnotherMapReplacesTheFirstAndCleaningEmptiesBoth()
    {
        WithFiles();
        Loader.initPveMapDataInfo("level1.txt");
        Loader.initPveMapDataInfo("empty.txt");
        Assert.Empty(Loader.m_mapVectMapItemInfo);
        Assert.Empty(Loader.m_mapGroundDecorateInfo);

        Loader.initPveMapDataInfo("level1.txt");
        Loader.cleanPveMapDataInfo();
        Assert.Empty(Loader.m_mapVectMapItemInfo);
        Assert.Empty(Loader.m_mapGroundDecorateInfo);
    }

    [Fact]
    public void TextThatIsNotJsonFailsAfterTheDictionariesWereEmptied()
    {
        WithFiles();
        Loader.initPveMapDataInfo("level1.txt");

        var error = Assert.Throws<InvalidDataException>(() => Loader.initPveMapDataInfo("broken.txt"));

        Assert.Contains("\"broken.txt\"", error.Message);
        Assert.Empty(Loader.m_mapVectMapItemInfo);
        Assert.Empty(Loader.m_mapGroundDecorateInfo);
    }

    [Fact]
    public void AMissingFileNamesItselfAndTheBundle()
    {
        WithFiles();
        var error = Assert.Throws<InvalidOperationException>(() => Loader.initPveMapDataInfo("maps/none.txt"));

        Assert.Contains("\"none.txt\"", error.Message);
        Assert.Contains("\"pvedata.ab\"", error.Message);
    }

    public static TheoryData<string, string> BadEntries() => new()
    {
        { """{ "k": "3-4", "t": 1, "v": "a" }""", "has the key \"3-4\"" },
        { """{ "k": "3_4_5", "t": 1, "v": "a" }""", "has the key \"3_4_5\"" },
        { """{ "k": "_4", "t": 1, "v": "a" }""", "has the key \"_4\"" },
        { """{ "k": "3_", "t": 1, "v": "a" }""", "has the key \"3_\"" },
        { """{ "k": " 3_4", "t": 1, "v": "a" }""", "has the key \" 3_4\"" },
        { """{ "k": "3_0x4", "t": 1, "v": "a" }""", "has the key \"3_0x4\"" },
        { """{ "k": "3_99999999999", "t": 1, "v": "a" }""", "has the key \"3_99999999999\"" },
        { """{ "k": "-_4", "t": 1, "v": "a" }""", "has the key \"-_4\"" },
        { """{ "t": 1, "v": "a" }""", "has the key \"\"" },
        { """{ "k": "3_4", "t": 6, "v": "a" }""", "has the type 6" },
        { """{ "k": "3_4", "t": -1, "v": "a" }""", "has the type -1" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void ABadEntryNamesTheFileAndTheEntryAndLeavesBothDictionariesEmpty(string entry, string fault)
    {
        // The bad entry is the third of the ground decorations, after good items and good decorations.
        string text = $$"""
            { "arrItemInfo": [ { "k": "1_2", "t": 1, "v": "a" } ],
              "arrGroundDecorateInfo": [ { "k": "1_2", "t": 1, "v": "a" }, { "k": "2_2", "t": 1, "v": "b" }, {{entry}} ],
              "arrEffectInfo": [] }
            """;
        WithFiles(("bad.txt", text));
        MapFixture map = _map;
        map.Loader.initPveMapDataInfo("level1.txt");

        var error = Assert.Throws<InvalidDataException>(() => map.Loader.initPveMapDataInfo("pve/bad.txt"));

        Assert.Contains("\"bad.txt\"", error.Message);
        Assert.Contains("arrGroundDecorateInfo[2]", error.Message);
        Assert.Contains(fault, error.Message);
        Assert.Empty(map.Loader.m_mapVectMapItemInfo);
        Assert.Empty(map.Loader.m_mapGroundDecorateInfo);
    }

    [Fact]
    public void ABadItemEntryIsNamedByItsOwnArray()
    {
        WithFiles(("bad.txt", """{ "arrItemInfo": [ { "k": "x_1", "t": 1, "v": "a" } ] }"""));
        MapFixture map = _map;

        var error = Assert.Throws<InvalidDataException>(() => map.Loader.initPveMapDataInfo("bad.txt"));

        Assert.Contains("arrItemInfo[0] has the key \"x_1\"", error.Message);
    }
}
