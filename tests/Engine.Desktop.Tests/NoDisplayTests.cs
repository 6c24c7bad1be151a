namespace Vorn.Engine.Desktop.Tests;

public sealed class NoDisplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-nodisplay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":", "cannot open display")]
    public void Without_a_usable_display_the_window_fails_with_a_clear_message_instead_of_crashing(string? display, string reason)
    {
        // A display number nobody serves: the lowest one without an X socket (a shared machine may hold hundreds).
        if (display == ":")
            display = ":" + Enumerable.Range(5000, 1000).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

        ChildProcess.Result run = Probe.Run(display, "--out", _dir, "--frames", "1");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("No display", run.StdErr);
        Assert.Contains(reason, run.StdErr);
        Assert.False(File.Exists(Path.Combine(_dir, "shot.png")));
    }
}
