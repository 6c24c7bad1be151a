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
    }

    [Theory]
    [InlineData("--colour", "red")]
    [InlineData("--port", "eighty")]
    [InlineData("--port", "70000")]
    [InlineData("--root")]
    public void Bad_options_are_refused(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => DevServerSettings.Load(args));
    }
}
