using System.Numerics;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Particles;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Tests.Rendering;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Tests.Particles;

public sealed class ParticleAllocationTests : IDisposable
{
    public void Dispose() => GameLoop.Reset();

    [Fact]
    public void Emitting_simulating_and_drawing_particles_allocates_nothing_once_warm()
    {
        GameLoop.Reset(new EngineOptions { TimeSource = new ManualTimeSource(), Rendering = new RecordingRenderBackend() });
        Screen.Width = 1280;
        Screen.Height = 720;
        Camera camera = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < 4; i++)
        {
            ParticleSystem ps = new GameObject("fx " + i).AddComponent<ParticleSystem>();
            ps.StartLifetime = 1f;
            ps.RateOverTime = 200f;
            ps.GravityModifier = 0.5f;
            ps.Duration = 0.7f;
            ps.SetBursts(new ParticleBurst(0.2f, 30));
            ps.SimulationSpace = i % 2 == 0 ? ParticleSystemSimulationSpace.World : ParticleSystemSimulationSpace.Local;
            ps.SizeOverLifetime = ParticleCurve.Through((0f, 1f), (1f, 0f));
            systems.Add(ps);
        }

        var host = new HeadlessHost { FrameRate = 0, FixedFrameDelta = 1.0 / 60 };
        long Run(int frames)
        {
            host.MaxFrames = frames;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Run();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Run(60);
        long hundred = Run(100);
        long threeHundred = Run(300);

        double perFrame = (threeHundred - hundred) / 200.0;
        Assert.True(perFrame <= 0, $"{perFrame} bytes per frame (100 frames: {hundred} B, 300 frames: {threeHundred} B)");
        Assert.All(systems, ps => Assert.True(ps.ParticleCount > 100, $"{ps.ParticleCount} alive"));
        Assert.True(RenderPipeline.Current.LastDrawnCount >= 4, $"{RenderPipeline.Current.LastDrawnCount} drawn");
    }
}
