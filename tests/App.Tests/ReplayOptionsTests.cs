namespace Vorn.App.Tests;

public sealed class ReplayOptionsTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-options-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void Reads_the_input_timeline_and_every_screenshot_frame_in_order()
    {
        AppOptions o = AppOptions.Parse(["--data-dir", _temp, "--input", "/tmp/s.json", "--screenshot-at", "30:/tmp/a.png",
            "--screenshot-at", "5:/tmp/b:c.png"]);
        Assert.Equal("/tmp/s.json", o.InputFile);
        Assert.Equal([(30, "/tmp/a.png"), (5, "/tmp/b:c.png")], o.ScreenshotsAt);
        Assert.Empty(AppOptions.Parse(["--data-dir", _temp]).ScreenshotsAt);
    }

    [Theory]
    [InlineData("--screenshot-at 12", "'--screenshot-at' needs FRAME:PATH with a whole frame number, not '12'")]
    [InlineData("--screenshot-at x:a.png", "'--screenshot-at' needs FRAME:PATH with a whole frame number, not 'x:a.png'")]
    [InlineData("--screenshot-at -1:a.png", "'--screenshot-at' needs FRAME:PATH with a whole frame number, not '-1:a.png'")]
    [InlineData("--screenshot-at 3:", "'--screenshot-at' needs FRAME:PATH with a whole frame number, not '3:'")]
    [InlineData("--headless --screenshot-at 3:a.png", "'--screenshot-at' needs the window: a headless run draws nothing to capture")]
    [InlineData("--input", "option '--input' needs a value")]
    public void Refuses_bad_replay_options(string line, string message)
    {
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(["--data-dir", _temp, .. line.Split(' ')]));
        Assert.Equal(message, e.Message);
    }
}
