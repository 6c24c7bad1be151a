using Vorn.Engine.Desktop.Tests;

namespace Vorn.App.Tests;

/// <summary>Ending a run from outside (signals) and a run that ends before the scene it waits for.</summary>
public sealed class StopTests : IDisposable
{
    private const int SIGINT = 2;
    private const int SIGTERM = 15;

    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-stop-").FullName;
    private readonly string _package;

    public StopTests() => _package = BuiltContent.CopyPackage(Path.Combine(_temp, "package"));

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private string[] Args(params string[] more) =>
        ["--data-dir", Path.Combine(_temp, "data"), "--package-dir", _package, "--serve", BuiltContent.ServeFolder, .. more];

    private static void AssertStoppedCleanly(RunningApp app, int signal, string name)
    {
        app.Signal(signal);
        int code = app.WaitForExit();

        Assert.True(code == 0, $"exit {code}\n{app.Out}\n{app.Err}");
        Assert.Contains($"Stopping: {name} received.", app.Out);
        Assert.Contains("Ran ", app.Out);
    }

    [Theory]
    [InlineData(SIGTERM, "SIGTERM", true)]
    [InlineData(SIGINT, "SIGINT", true)]
    [InlineData(SIGTERM, "SIGTERM", false)]
    [InlineData(SIGINT, "SIGINT", false)]
    public void A_stop_signal_ends_a_headless_run_cleanly_with_or_without_the_embedded_servers(int signal, string name, bool servers)
    {
        string[] mode = servers ? [] : ["--no-servers", "--content-server", "http://127.0.0.1:9"];
        using var app = RunningApp.Start(null, Args(["--headless", "--frames", "1000000", .. mode]));
        // The update's first event comes from the frame loop.
        app.WaitForLine("[info] StartGetVersion");

        AssertStoppedCleanly(app, signal, name);
        if (servers)
            Assert.DoesNotContain("[error]", app.Out);
    }

    [XvfbFact]
    public void SIGTERM_ends_a_run_in_a_window_with_the_embedded_servers_cleanly()
    {
        using VirtualDisplay display = VirtualDisplay.Start();
        using var app = RunningApp.Start(display.Name, Args("--frames", "1000000"));
        app.WaitForLine("[info] StartGetVersion");

        AssertStoppedCleanly(app, SIGTERM, "SIGTERM");
    }

    [Theory]
    [InlineData("Loading", "--frames 5")]
    [InlineData("Nowhere", "--frames 60 --no-servers --content-server http://127.0.0.1:9")]
    public void Until_scene_exits_with_code_3_when_the_scene_has_not_loaded_when_the_run_ends(string scene, string options)
    {
        AppProcess.Result run = AppProcess.Run(null, Args(["--headless", "--until-scene", scene, .. options.Split(' ')]));

        Assert.True(run.Code == AppMain.SceneNotReached, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.Contains($"The scene {scene} was not reached: the run ended after ", run.Out + run.Err);
    }
}
