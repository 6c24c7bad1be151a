using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Shell.Strings;

namespace Vorn.Shell.Tests.Strings;

public sealed class GameStringTableTests : IDisposable
{
    private const string Path = "Language/enUS/update";

    private readonly TestEngine _engine = new();
    private readonly TempPackage _package = new();

    public void Dispose()
    {
        _package.Dispose();
        _engine.Dispose();
    }

    private GameStringTable LoadTable(string text, out bool loaded)
    {
        _package.Write(Path, text);
        var table = new GameStringTable();
        loaded = table.Load("update", Path);
        return table;
    }

    [Fact]
    public void Columns_are_found_by_their_header_names_wherever_they_stand()
    {
        GameStringTable table = LoadTable("ID\tTEXT\tTAG\n1\tHello\\nworld\tgreet\n2\t\tempty\n", out bool loaded);

        Assert.True(loaded);
        Assert.Equal("update", table.GetCategory());
        Assert.Equal("Hello\nworld", table.Get("greet"));
        Assert.Equal("", table.Get("empty"));
        Assert.Null(table.Get("1"));
        Assert.Equal(2, table.GetAll().Count);
    }

    [Theory]
    [InlineData(@"a\nb", "a\nb")]
    [InlineData(@"a\\nb", "a\\\nb")]
    [InlineData(@"x\ty\t", "x\ty\t")]
    [InlineData(@"\r\\ and \n\t", @"\r\\ and " + "\n\t")]
    public void Only_the_line_feed_and_tab_escapes_are_decoded(string raw, string decoded) =>
        Assert.Equal(decoded, GameStringTable.DecodeWhitespaces(raw));

    [Fact]
    public void Keys_differing_only_in_case_are_one_conflict_and_both_stay()
    {
        GameStringTable table = LoadTable("TAG\tTEXT\nOk\tfine\nOK\tFINE\n", out bool loaded);

        Assert.True(loaded);
        Assert.Equal("fine", table.Get("Ok"));
        Assert.Equal("FINE", table.Get("OK"));
        Assert.Equal(
            ["GameStringTable.CheckConflicts() - Tag Ok appears more than once in Language/enUS/update. All tags must be unique."],
            _engine.Captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void Every_pair_of_equal_keys_is_reported_and_the_last_text_wins()
    {
        GameStringTable table = LoadTable("TAG\tTEXT\nk\tfirst\nK\tsecond\nk\tthird\n", out _);

        Assert.Equal("third", table.Get("k"));
        Assert.Equal("second", table.Get("K"));
        // Pairs (1,2), (1,3), (2,3), reported under the earlier entry's key.
        Assert.Equal(
            new[] { "k", "k", "K" }.Select(k => $"GameStringTable.CheckConflicts() - Tag {k} appears more than once in {Path}. All tags must be unique."),
            _engine.Captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void Comments_and_blank_lines_anywhere_count_as_lines_and_every_line_ending_splits()
    {
        GameStringTable table = LoadTable("# title\r\n\r\nTAG\tTEXT\r# note\ra\tA\r\n\nshort\n#\tx\nb\tB", out bool loaded);

        Assert.True(loaded);
        Assert.Equal("A", table.Get("a"));
        Assert.Equal("B", table.Get("b"));
        Assert.Equal(2, table.GetAll().Count);
        Assert.Equal(
            [$"GameStringTable.LoadFileEntries() - line 7 in \"{Path}\" is malformed"],
            _engine.Captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_header_without_entries_loads_an_empty_table()
    {
        GameStringTable table = LoadTable("# none yet\nTAG\tTEXT\n\n", out bool loaded);

        Assert.True(loaded);
        Assert.Equal("update", table.GetCategory());
        Assert.Empty(table.GetAll());
        Assert.Empty(_engine.Captured.Entries);
    }

    public static TheoryData<string?, string> Failures => new()
    {
        { null, $"GameStringTable.LoadFile() - Failed to read \"{Path}\".\n\nException: " },
        { "", $"GameStringTable.LoadFile() - \"{Path}\" had a malformed header." },
        { "# only a comment\n\n", $"GameStringTable.LoadFile() - \"{Path}\" had a malformed header." },
        { "ID\tNAME\n1\tx\n", $"GameStringTable.LoadFile() - \"{Path}\" had a malformed header." },
        { "ID\tTEXT\n1\tx\n", $"GameStringTable.LoadFile() - Failed to read \"{Path}\".\n\nException: " },
        { "TAG\tNAME\nk\tx\n", $"GameStringTable.LoadFile() - Failed to read \"{Path}\".\n\nException: " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_warns_errors_and_leaves_the_table_empty(string? text, string warning)
    {
        _package.Write("Language/enUS/good", "TAG\tTEXT\nold\tOld\n");
        var table = new GameStringTable();
        Assert.True(table.Load("good", "Language/enUS/good"));
        if (text is not null)
            _package.Write(Path, text);

        Assert.False(table.Load("update", Path));

        Assert.Null(table.GetCategory());
        Assert.Empty(table.GetAll());
        Assert.StartsWith(warning, Assert.Single(_engine.Captured.Messages(LogLevel.Warning)));
        Assert.Equal(["GameStringTable.Load() - There are no entries for cat update."], _engine.Captured.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(SystemLanguage.Chinese, "Language/zhCN/update")]
    [InlineData(SystemLanguage.ChineseSimplified, "Language/zhCN/update")]
    [InlineData(SystemLanguage.ChineseTraditional, "Language/zhTW/update")]
    [InlineData(SystemLanguage.French, "Language/frFr/update")]
    [InlineData(SystemLanguage.German, "Language/deGE/update")]
    [InlineData(SystemLanguage.Japanese, "Language/jpJA/update")]
    [InlineData(SystemLanguage.Korean, "Language/krKO/update")]
    [InlineData(SystemLanguage.Russian, "Language/ruRU/update")]
    [InlineData(SystemLanguage.Thai, "Language/thTH/update")]
    [InlineData(SystemLanguage.Turkish, "Language/trTU/update")]
    [InlineData(SystemLanguage.Vietnamese, "Language/viVI/update")]
    [InlineData(SystemLanguage.English, "Language/enUS/update")]
    [InlineData(SystemLanguage.Spanish, "Language/enUS/update")]
    public void Each_language_reads_its_folder(SystemLanguage language, string path) =>
        Assert.Equal(path, GameStringTable.GetFilePathFromCategory("update", language));

    [Fact]
    public void Loading_by_category_reads_the_file_of_the_display_language()
    {
        _package.Write("Language/enUS/update", "TAG\tTEXT\ntitle\tUpdate\n");
        _package.Write("Language/zhTW/update", "TAG\tTEXT\ntitle\t更新\n");
        TempPackage.StoreLanguageKey(3);
        var table = new GameStringTable();

        Assert.True(table.Load("update"));
        Assert.Equal("更新", table.Get("title"));
        Assert.True(table.Load("update", SystemLanguage.English));
        Assert.Equal("Update", table.Get("title"));
    }
}
