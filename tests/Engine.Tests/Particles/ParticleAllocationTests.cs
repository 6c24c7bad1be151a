using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Particles;
using Vorn.Engine.Rendering;
using Vorn.Engine.Tests.Loop;

namespace Vorn.Engine.Tests.Particles;

public sealed class ParticleAllocationTests : IDisposable
{
    public void Dispose() => GameLoop.Reset();

    [Fact]
    public void Emitting_simulating_and_drawing_particles_allocates_nothing_once_warm()
    {
        SteadyFrames.Start();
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

        SteadyFrames.Cost cost = SteadyFrames.Measure();

        Assert.True(cost.PerFrame <= 0, cost.ToString());
        Assert.All(systems, ps => Assert.True(ps.ParticleCount > 100, $"{ps.ParticleCount} alive"));
        Assert.True(RenderPipeline.Current.LastDrawnCount >= 4, $"{RenderPipeline.Current.LastDrawnCount} drawn");
    }
}
