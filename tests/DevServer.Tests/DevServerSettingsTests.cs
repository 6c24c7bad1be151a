namespace Vorn.DevServer.Tests;

public sealed class DevServerSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("devserver-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_command_line_overrides_the_file_and_the_file_overrides_the_defaults()
    {
        string file = Path.Combine(_folder, "devserver.json");
        File.WriteAllText(file, """{"root": "served", "port": 9000, "versionConfig": "cfg/v.json", "maxUploadBytes": 5}""");

        var settings = DevServerSettings.Load(["--settings", file, "--port", "0"]);

        Assert.Equal(Path.Combine(_folder, "served"), settings.Root);
        Assert.Equal(0, settings.Port);
        Assert.Equal(Path.Combine(_folder, "cfg", "v.json"), settings.VersionConfig);
        Assert.Null(settings.Uploads);
        Assert.Equal(5, settings.MaxUploadBytes);
    }

    [Fact]
    public void Without_options_the_defaults_hold()
    {
        var settings = DevServerSettings.Load([]);

        Assert.Equal(Path.GetFullPath("."), settings.Root);
        Assert.Equal(8780, settings.Port);
        Assert.Equal("clientversion.json", settings.ToContentOptions(null).VersionConfigFile);
        Assert.Equal(4 * 1024 * 1024, settings.ToContentOptions(null).BytesPerSecond);
    }

    [Theory]
    [InlineData("""{"serveRate": 1000}""", new string[0], 1000)]
    [InlineData("""{"serveRate": 1000}""", new[] { "--serve-rate", "0" }, 0)]
    [InlineData("{}", new[] { "--serve-rate", "250000" }, 250000)]
    public void The_serve_rate_comes_from_the_file_or_the_command_line(string file, string[] args, long rate)
    {
        string path = Path.Combine(_folder, "devserver.json");
        File.WriteAllText(path, file);

        var settings = DevServerSettings.Load(["--settings", path, .. args]);

        Assert.Equal(rate, settings.ServeRate);
        Assert.Equal(rate, settings.ToContentOptions(null).BytesPerSecond);
    }

    [Theory]
    [InlineData("--colour", "red")]
    [InlineData("--port", "eighty")]
    [InlineData("--port", "70000")]
    [InlineData("--root")]
    [InlineData("--serve-rate", "-1")]
    [InlineData("--serve-rate", "fast")]
    public void Bad_options_are_refused(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => DevServerSettings.Load(args));
    }
}
