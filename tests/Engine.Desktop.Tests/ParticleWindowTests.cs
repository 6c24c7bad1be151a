namespace Vorn.Engine.Desktop.Tests;

public sealed class ParticleWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-particles-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public void Particles_show_as_camera_facing_squares_at_their_size_and_colour()
    {
        Probe.RunWindowed("--out", _dir, "--scene", "particles", "--frames", "3");

        ShotRegions.AssertSolid(_dir);
    }

    [XvfbFact]
    public void Steady_windowed_frames_of_emitting_particles_allocate_nothing()
    {
        Probe.RunWindowed("--out", _dir, "--scene", "particles", "--frames", "150", "--alloc");

        AllocationReport.AssertSteadyFramesAllocateNothing(_dir);
    }
}
