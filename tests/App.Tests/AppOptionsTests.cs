using Vorn.Shell.Update;

namespace Vorn.App.Tests;

public sealed class AppOptionsTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-options-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void ReadsTheOptions()
    {
        AppOptions o = AppOptions.Parse(["--headless", "--frames", "10", "--data-dir", _temp, "--package-dir", "/tmp/p",
            "--content-server", "http://127.0.0.1:5000/", "--no-servers", "--serve", "/tmp/s", "--until-scene", "Loading"]);
        Assert.True(o.Headless);
        Assert.Equal(10, o.Frames);
        Assert.Equal(_temp, o.DataDir);
        Assert.Equal("/tmp/p", o.PackageDir);
        Assert.Equal("http://127.0.0.1:5000", o.ContentServer);
        Assert.True(o.NoServers);
        Assert.False(o.StartsContentServer);
        Assert.Equal("/tmp/s", o.ServeFolder);
        Assert.Equal("Loading", o.UntilScene);
        Assert.Null(o.FrameStatsFile);
        Assert.Equal(Path.Combine(_temp, "stats.tsv"), AppOptions.Parse(["--data-dir", _temp, "--frame-stats", Path.Combine(_temp, "stats.tsv")]).FrameStatsFile);
        AppOptions defaults = AppOptions.Parse(["--data-dir", _temp, "--package-dir", "/x/package"]);
        Assert.Null(defaults.Frames);
        Assert.True(defaults.StartsContentServer);
        Assert.Equal("/x/serve", defaults.ServeFolder);
        Assert.Null(defaults.LuaMemoryLimit);
        Assert.False(defaults.LuaBinaryChunks);
        AppOptions lua = AppOptions.Parse(["--data-dir", _temp, "--lua-memory", "64", "--lua-binary-chunks"]);
        Assert.Equal(64L * 1024 * 1024, lua.LuaMemoryLimit);
        Assert.True(lua.LuaBinaryChunks);
    }

    [Theory]
    [InlineData("0", TargetRegion.None)]
    [InlineData("3", TargetRegion.Global)]
    [InlineData("zhtw", TargetRegion.ZhTw)]
    [InlineData("Mirvane", TargetRegion.Mirvane)]
    public void TakesARegionByNumberOrName(string text, TargetRegion region) =>
        Assert.Equal(region, AppOptions.Parse(["--data-dir", _temp, "--region", text]).Region);

    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "--serve-rate", "4194304" }, 4194304)]
    [InlineData(new[] { "--serve-rate", "4194304", "--serve-rate", "0" }, 0)]
    public void The_serve_rate_is_unpaced_unless_given(string[] args, long rate) =>
        Assert.Equal(rate, AppOptions.Parse(["--data-dir", _temp, .. args]).ServeRate);

    [Theory]
    [InlineData("--frames", "option '--frames' needs a value")]
    [InlineData("--frames -3", "'--frames' needs a whole number of frames, not '-3'")]
    [InlineData("--frames ten", "'--frames' needs a whole number of frames, not 'ten'")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("--region 4", "'--region' is 0 to 3 or one of None, Mirvane, ZhTw, Global, not '4'")]
    [InlineData("--content-server 127.0.0.1:80", "'--content-server' needs an http:// or https:// address, not '127.0.0.1:80'")]
    [InlineData("--headless --screenshot a.png", "'--screenshot' needs the window: a headless run draws nothing to capture")]
    [InlineData("--lua-memory 8", "'--lua-memory' needs a whole number of MiB, at least 16, not '8'")]
    [InlineData("--lua-memory 1.5", "'--lua-memory' needs a whole number of MiB, at least 16, not '1.5'")]
    [InlineData("--serve-rate -5", "'--serve-rate' needs a whole number of bytes a second (0 for unpaced), not '-5'")]
    public void RefusesBadCommandLines(string line, string message)
    {
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(["--data-dir", _temp, .. line.Split(' ')]));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void The_data_folders_settings_file_gives_defaults_that_the_command_line_overrides()
    {
        File.WriteAllText(Path.Combine(_temp, AppOptions.SettingsFileName), """
            // comments are allowed
            {"frames": 5, "region": "Global", "headless": true, "intranet": false, "serve": "served", "log-server": "http://logs:1"}
            """);

        AppOptions o = AppOptions.Parse(["--data-dir", _temp, "--frames", "7"]);

        Assert.Equal(7, o.Frames);
        Assert.Equal(TargetRegion.Global, o.Region);
        Assert.True(o.Headless);
        Assert.False(o.Intranet);
        Assert.Equal(Path.Combine(_temp, "served"), o.ServeFolder);
        Assert.Equal("http://logs:1", o.LogServer);
    }

    [Theory]
    [InlineData("[1, 2]", "must hold one JSON object")]
    [InlineData("{\"frames\": [1]}", "'frames' must be a text, a number, true or false")]
    [InlineData("{\"colour\": \"red\"}", "unknown option '--colour'")]
    [InlineData("{\"frames\": ", "cannot be read")]
    public void A_bad_settings_file_is_refused_with_its_fault(string json, string fault)
    {
        string file = Path.Combine(_temp, "other.json");
        File.WriteAllText(file, json);
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(["--data-dir", _temp, "--settings", file]));
        Assert.Contains(fault, e.Message);
    }

    private static readonly (string Option, string Value)[] s_badPaths =
    [
        ("--data-dir", ""), ("--data-dir", "a\0b"),
        ("--package-dir", ""), ("--package-dir", "\0"),
        ("--settings", ""), ("--settings", "x\0.json"),
        ("--screenshot", ""), ("--screenshot", "shot\0.png"),
        ("--serve", ""), ("--serve", "s\0"),
    ];

    public static TheoryData<string, string> PathOptions => Table(s_badPaths);

    // A settings file cannot name another settings file.
    public static TheoryData<string, string> FilePathOptions => Table(s_badPaths.Where(p => p.Option != "--settings"));

    private static TheoryData<string, string> Table(IEnumerable<(string Option, string Value)> rows)
    {
        var data = new TheoryData<string, string>();
        foreach ((string option, string value) in rows)
            data.Add(option, value);
        return data;
    }

    private static string Expected(string option, string value) => value.Length == 0
        ? $"'{option}' needs a path, not an empty text"
        : $"'{option}' needs a path without NUL characters, not '{value.Replace("\0", "\\u0000")}'";

    [Theory]
    [MemberData(nameof(PathOptions))]
    public void A_path_option_that_is_empty_or_holds_a_NUL_is_refused(string option, string value)
    {
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse([option, value]));
        Assert.Equal(Expected(option, value), e.Message);
    }

    [Theory]
    [MemberData(nameof(FilePathOptions))]
    public void A_path_in_the_settings_file_that_is_empty_or_holds_a_NUL_is_refused(string option, string value)
    {
        string file = Path.Combine(_temp, "paths.json");
        File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [option[2..]] = value }));

        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(["--data-dir", _temp, "--settings", file]));

        Assert.Equal($"the settings file '{file}': {Expected(option, value)}", e.Message);
    }

    [Fact]
    public void A_missing_named_settings_file_is_an_error()
    {
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(["--settings", Path.Combine(_temp, "none.json")]));
        Assert.Contains("does not exist", e.Message);
    }
}
