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
}
