namespace Vorn.Engine.Desktop.Tests;

public sealed class WindowAllocationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-alloc-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public void Steady_windowed_frames_of_sprites_and_canvases_allocate_nothing()
    {
        Probe.RunWindowed("--out", _dir, "--scene", "replay", "--frames", "150", "--alloc");

        AllocationReport.AssertSteadyFramesAllocateNothing(_dir);
    }
}
