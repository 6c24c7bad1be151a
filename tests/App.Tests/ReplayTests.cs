using Vorn.Engine.Desktop.Tests;

namespace Vorn.App.Tests;

/// <summary>The game fed from an input timeline, headless and in a window, and the pictures it saves on the way.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-replay-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private string Timeline(string json)
    {
        string path = Path.Combine(_temp, "session.json");
        File.WriteAllText(path, json);
        return path;
    }

    private string[] Common() => ["--no-servers", "--content-server", "http://127.0.0.1:9", "--data-dir", Path.Combine(_temp, "data"),
        "--package-dir", BuiltContent.CopyPackage(Path.Combine(_temp, "package"))];

    [Fact]
    public void A_headless_run_replays_the_timeline()
    {
        string input = Timeline("""{ "frames": [ { "frame": 3, "keys": ["Escape"] }, { "frame": 4, "keys": [] } ] }""");

        AppProcess.Result run = AppProcess.Run(null, ["--headless", "--frames", "20", "--input", input, .. Common()]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.Contains($"Replaying input from {input} (entries up to frame 4)", run.Out);
        Assert.Contains("Ran 20 frames.", run.Out);
    }

    [Fact]
    public void A_timeline_that_cannot_be_read_stops_the_start_with_code_2()
    {
        string input = Timeline("""{ "frames": [ { "frame": 2, "keys": ["NoSuchKey"] } ] }""");

        AppProcess.Result run = AppProcess.Run(null, ["--headless", "--frames", "5", "--input", input, .. Common()]);

        Assert.Equal(2, run.Code);
        Assert.Contains($"The input timeline cannot be replayed: {input}: entry 0: 'NoSuchKey' is not a key", run.Out + run.Err);
    }

    [XvfbFact]
    public void A_window_run_saves_the_frames_asked_for()
    {
        string input = Timeline("""{ "frames": [ { "frame": 1, "mouse": { "x": 640, "y": 360 } } ] }""");
        string early = Path.Combine(_temp, "shots", "frame2.png"), late = Path.Combine(_temp, "shots", "frame9.png");
        using VirtualDisplay display = VirtualDisplay.Start();

        AppProcess.Result run = AppProcess.Run(display.Name,
            ["--frames", "12", "--input", input, "--screenshot-at", "9:" + late, "--screenshot-at", "2:" + early, .. Common()]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        foreach (string shot in new[] { early, late })
        {
            PngImage image = PngImage.Load(shot);
            Assert.Equal((1280, 720), (image.Width, image.Height));
        }
    }
}
