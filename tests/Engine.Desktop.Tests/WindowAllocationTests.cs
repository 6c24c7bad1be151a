using System.Text.Json;

namespace Vorn.Engine.Desktop.Tests;

public sealed class WindowAllocationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-alloc-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public void Steady_windowed_frames_of_sprites_and_canvases_allocate_nothing()
    {
        ChildProcess.Result run;
        using (VirtualDisplay display = VirtualDisplay.Start())
            run = Probe.Run(display.Name, "--out", _dir, "--scene", "replay", "--frames", "150", "--alloc");

        Assert.True(run.ExitCode == 0, $"probe exit {run.ExitCode}: {run.StdErr}");
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "allocations.json")));
        int frames = report.RootElement.GetProperty("frames").GetInt32();
        int clean = report.RootElement.GetProperty("framesWithoutAllocation").GetInt32();
        double average = report.RootElement.GetProperty("bytesPerFrame").GetDouble();
        // A window event (the focus arriving) may allocate in its own frame; the steady frames must not.
        Assert.True(frames > 100 && clean >= frames * 0.9, $"{clean} of {frames} frames allocated nothing (average {average:F1} bytes a frame)");
    }
}
