using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Engine.Settings;

namespace Vorn.Shell.Tests.Lua;

/// <summary>
/// The scripts keep the player's name and switches through the exported settings store: what a script sets is in
/// the file in the data folder at once and is what the next start reads; a damaged file is reported, kept aside
/// whole and leaves the script with no name, so the game asks again instead of failing.
/// </summary>
public sealed class PersistentSettingsScriptTests : IDisposable
{
    private readonly LuaTestScope _scope = new();
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-prefs-").FullName;

    private string File_ => Path.Combine(_temp, SettingsStore.DefaultFileName);

    public void Dispose()
    {
        PersistentSettings.Open(Path.Combine(Application.PersistentDataPath, SettingsStore.DefaultFileName));
        _scope.Dispose();
        Directory.Delete(_temp, recursive: true);
    }

    private static object?[] Run(string chunk) => LuaTestScope.Env.DoString(chunk, "=prefs");

    [Fact]
    public void A_name_set_by_a_script_is_on_disk_at_once_and_read_back_by_the_next_start()
    {
        PersistentSettings.Open(File_);

        object?[] first = Run("""
            local p = CS.PersistentSettings
            local before = p.HasKey("player_name")
            p.SetString("player_name", "Ann Lee")
            p.SetInt("music", 0)
            p.Save()
            return before, p.GetString("player_name", ""), p.GetInt("music", 1)
            """);
        Assert.Equal([false, "Ann Lee", 0L], first);

        // A new store on the same file stands for the next start.
        PersistentSettings.Open(File_);
        object?[] next = Run("""
            local p = CS.PersistentSettings
            local name = p.GetString("player_name", "")
            p.DeleteKey("music")
            return name, p.HasKey("music"), p.GetInt("music", 1)
            """);
        Assert.Equal(["Ann Lee", false, 1L], next);
        Assert.Equal("Ann Lee", new SettingsStore(File_).GetString("player_name"));
        Assert.False(new SettingsStore(File_).HasKey("music"));
    }

    [Fact]
    public void A_damaged_file_is_reported_and_kept_aside_and_the_script_finds_no_name()
    {
        const string damaged = "{\"player_name\": {\"t\": \"s\", \"v\": \"Ann";
        File.WriteAllText(File_, damaged);

        PersistentSettings.Open(File_);
        object?[] result = Run("""
            local p = CS.PersistentSettings
            local had = p.HasKey("player_name")
            p.SetString("player_name", "Bo")
            return had, p.GetString("player_name", "")
            """);

        Assert.Equal([false, "Bo"], result);
        string aside = File_ + ".corrupt";
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(_scope.Engine.Captured.Messages(LogLevel.Error), m => m.Contains(aside, StringComparison.Ordinal));
        Assert.Equal("Bo", new SettingsStore(File_).GetString("player_name"));
    }
}
