using Vorn.Engine.Logging;
using Vorn.Shell.Strings;

namespace Vorn.Shell.Tests.Strings;

public sealed class GameStringsTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly TempPackage _package = new();

    public void Dispose()
    {
        _package.Dispose();
        _engine.Dispose();
    }

    private void WriteCategory(string cat, string entries) =>
        _package.Write("Language/enUS/" + cat, "TAG\tTEXT\n" + entries);

    [Fact]
    public void A_key_no_category_has_answers_itself_unformatted()
    {
        WriteCategory("update", "title\tUpdate\n");
        Assert.True(GameStrings.LoadCategory("update"));

        Assert.False(GameStrings.HasKey("missing {0}"));
        Assert.Equal("missing {0}", GameStrings.Get("missing {0}"));
        Assert.Equal("missing {0}", GameStrings.Format("missing {0}", 42));
        Assert.Equal("Title", GameStrings.Get("Title"));
    }

    [Fact]
    public void Format_fills_placeholders_in_the_invariant_culture_and_a_mismatch_is_the_callers_failure()
    {
        WriteCategory("update", "size\tDownload {0} of {1:0.0} MB\nbroken\tNeeds {1}\n");
        GameStrings.LoadCategory("update");

        Assert.Equal("Download 3 of 2.5 MB", GameStrings.Format("size", 3, 2.5));
        Assert.Throws<FormatException>(() => GameStrings.Format("broken", "only one"));
    }

    [Fact]
    public void Categories_answer_in_load_order_and_shared_keys_are_reported()
    {
        WriteCategory("update", "title\tUpdating\nretry\tRetry\n");
        WriteCategory("common", "title\tGame\nok\tOK\n");

        Assert.True(GameStrings.LoadCategory("update"));
        Assert.True(GameStrings.LoadCategory("common"));

        Assert.Equal(
            ["CheckConflicts() - Tag title is used in common and update. All tags must be unique."],
            _engine.Captured.Messages(LogLevel.Warning));
        Assert.Equal("Updating", GameStrings.Get("title"));
        Assert.Equal("OK", GameStrings.Get("ok"));

        Assert.True(GameStrings.UnloadCategory("update"));
        Assert.Equal("Game", GameStrings.Get("title"));
        Assert.False(GameStrings.HasKey("retry"));
    }

    [Fact]
    public void Loading_a_category_twice_warns_and_keeps_the_first_table()
    {
        WriteCategory("update", "title\tFirst\n");
        GameStrings.LoadCategory("update");
        WriteCategory("update", "title\tSecond\n");

        Assert.False(GameStrings.LoadCategory("update"));

        Assert.Equal(["LoadCategory() - update is already loaded"], _engine.Captured.Messages(LogLevel.Warning));
        Assert.Equal("First", GameStrings.Get("title"));
    }

    [Fact]
    public void A_category_that_cannot_load_is_not_kept()
    {
        Assert.False(GameStrings.LoadCategory("update"));
        Assert.Contains("LoadCategory() - update failed to load", _engine.Captured.Messages(LogLevel.Error));

        WriteCategory("update", "title\tUpdate\n");
        Assert.True(GameStrings.LoadCategory("update"));
    }

    [Fact]
    public void Unloading_an_unknown_category_warns_and_reset_forgets_all()
    {
        WriteCategory("update", "title\tUpdate\n");
        GameStrings.LoadCategory("update");

        Assert.False(GameStrings.UnloadCategory("common"));
        Assert.Equal(["UnloadCategory() - common was never loaded"], _engine.Captured.Messages(LogLevel.Warning));

        GameStrings.OnReset();
        Assert.False(GameStrings.HasKey("title"));
        Assert.True(GameStrings.LoadCategory("update"));
    }
}
