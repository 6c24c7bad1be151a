using Vorn.Engine.Desktop.Tests;

namespace Vorn.App.Tests.Playthrough;

/// <summary>
/// The whole demo session of playthrough.timeline, played end to end: headless against the timeline's log lines
/// and the game server's database, and in a window taking the timeline's pictures (scripts/playthrough-shots.sh
/// points that run at docs/ through <see cref="ShotsVariable"/>).
/// </summary>
public sealed class PlaythroughTests : IDisposable
{
    /// <summary>Where the window run saves its pictures instead of its temporary folder.</summary>
    public const string ShotsVariable = "VORN_PLAYTHROUGH_SHOTS";

    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-playthrough-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>The timeline in the repository (not copied to the build output: the shots script reads the same file).</summary>
    internal static string TimelineFile()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "VornShell.slnx")))
            root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("No repository root above " + AppContext.BaseDirectory);
        return Path.Combine(root, "tests", "App.Tests", "Playthrough", "playthrough.timeline");
    }

    // The last run's whole log stays beside the built content, where a failure names it.
    private static string LogFile(string run) => Path.Combine(BuiltContent.Folder, "playthrough", run + ".log");

    [Fact]
    public void Playthrough_plays_a_whole_session()
    {
        Timeline timeline = Timeline.Load(TimelineFile());

        PlaythroughRun run = PlaythroughRun.Play(timeline, _temp, logFile: LogFile("headless"));

        run.AssertPlayed();
    }

    [XvfbFact]
    public void Playthrough_in_a_window_takes_its_pictures()
    {
        Timeline timeline = Timeline.Load(TimelineFile());
        string shots = Environment.GetEnvironmentVariable(ShotsVariable) is { Length: > 0 } folder ? Path.GetFullPath(folder) : Path.Combine(_temp, "shots");
        using VirtualDisplay display = VirtualDisplay.Start();

        PlaythroughRun run = PlaythroughRun.Play(timeline, _temp, display.Name, shots, LogFile("window"));

        run.AssertPlayed();
        Assert.NotEmpty(timeline.Shots);
        foreach (TimelineShot shot in timeline.Shots)
        {
            string file = PlaythroughRun.ShotFile(shots, shot);
            Assert.True(File.Exists(file), $"line {shot.Line}: no picture of frame {shot.Frame} at {file}");
            PngImage image = PngImage.Load(file);
            Assert.Equal((1280, 720), (image.Width, image.Height));
        }
    }
}
