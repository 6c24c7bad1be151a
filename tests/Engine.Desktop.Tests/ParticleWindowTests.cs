using System.Text.Json;

namespace Vorn.Engine.Desktop.Tests;

public sealed class ParticleWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-particles-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public void Particles_show_as_camera_facing_squares_at_their_size_and_colour()
    {
        ChildProcess.Result run;
        using (VirtualDisplay display = VirtualDisplay.Start())
            run = Probe.Run(display.Name, "--out", _dir, "--scene", "particles", "--frames", "3");

        Assert.True(run.ExitCode == 0, $"probe exit {run.ExitCode}: {run.StdErr}");
        ShotRegions.AssertSolid(_dir);
    }

    [XvfbFact]
    public void Steady_windowed_frames_of_emitting_particles_allocate_nothing()
    {
        ChildProcess.Result run;
        using (VirtualDisplay display = VirtualDisplay.Start())
            run = Probe.Run(display.Name, "--out", _dir, "--scene", "particles", "--frames", "150", "--alloc");

        Assert.True(run.ExitCode == 0, $"probe exit {run.ExitCode}: {run.StdErr}");
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "allocations.json")));
        int frames = report.RootElement.GetProperty("frames").GetInt32();
        int clean = report.RootElement.GetProperty("framesWithoutAllocation").GetInt32();
        double average = report.RootElement.GetProperty("bytesPerFrame").GetDouble();
        // As for sprites: a window event may allocate in its own frame; the steady frames must not.
        Assert.True(frames > 100 && clean >= frames * 0.9, $"{clean} of {frames} frames allocated nothing (average {average:F1} bytes a frame)");
    }
}
