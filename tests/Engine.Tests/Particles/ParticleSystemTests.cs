using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Particles;

namespace Vorn.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>A system that emits only what a test asks for, weightless, straight ahead, for a long time.</summary>
    private static ParticleSystem Quiet(string name = "fx")
    {
        ParticleSystem ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.RateOverTime = 0f;
        ps.StartSpeed = 0f;
        ps.ShapeAngle = 0f;
        ps.StartLifetime = 100f;
        return ps;
    }

    private static Particle[] Live(ParticleSystem ps)
    {
        var buffer = new Particle[ps.MaxParticles];
        return buffer[..ps.GetParticles(buffer)];
    }

    [Fact]
    public void Adding_a_system_adds_its_renderer_and_it_plays_on_its_own()
    {
        ParticleSystem ps = Quiet();
        Assert.Same(ps, ps.GetComponent<ParticleSystemRenderer>()!.System);
        Assert.False(ps.IsPlaying);

        _engine.Step();

        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_a_single_cycle_then_stops_playing()
    {
        ParticleSystem ps = Quiet();
        ps.StartLifetime = 1f;
        ps.Duration = 0.5f;
        ps.Loop = false;
        ps.SetBursts(new ParticleBurst(0f, 5));

        _engine.Step(1, 0.1);
        Assert.Equal(5, ps.ParticleCount);
        Assert.All(Live(ps), p => Assert.Equal(1f, p.RemainingLifetime, 4));
        _engine.Step(9, 0.1); // 0.9 s old
        Assert.Equal(5, ps.ParticleCount);
        Assert.All(Live(ps), p => Assert.Equal(0.1f, p.RemainingLifetime, 3));
        Assert.True(ps.IsPlaying);
        _engine.Step(2, 0.1);

        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
    }

    [Theory]
    // age through life, size factor, colour (r, a)
    [InlineData(0.0, 1.0, 1.0, 1.0)]
    [InlineData(0.25, 1.0, 0.75, 0.75)]
    [InlineData(0.5, 0.5, 0.5, 0.5)]
    [InlineData(0.75, 0.0, 0.25, 0.25)]
    [InlineData(0.9, 0.0, 0.1, 0.1)]
    public void Size_and_colour_follow_their_curves_over_life(double age, double size, double red, double alpha)
    {
        ParticleSystem ps = Quiet();
        ps.StartLifetime = 2f;
        ps.StartSize = 4f;
        ps.StartColor = new Color(1f, 1f, 1f, 1f);
        // Full size for the first quarter, shrinking to nothing by three quarters; white fading to transparent green.
        ps.SizeOverLifetime = ParticleCurve.Through((0.75f, 0f), (0.25f, 1f));
        ps.ColorOverLifetime = ParticleGradient.Through((0f, Color.White), (1f, new Color(0f, 1f, 0f, 0f)));
        ps.Emit(1);

        ps.Simulate((float)(age * 2.0));

        Particle p = Assert.Single(Live(ps));
        Assert.Equal(age, p.NormalizedAge, 4);
        Assert.Equal(4.0 * size, p.GetCurrentSize(ps), 4);
        Color c = p.GetCurrentColor(ps);
        Assert.Equal(red, c.R, 4);
        Assert.Equal(1.0, c.G, 4);
        Assert.Equal(alpha, c.A, 4);
        Assert.Equal(4f, p.Size); // its own size is untouched
    }

    [Fact]
    public void The_rate_emits_per_second_and_bursts_repeat_every_cycle()
    {
        ParticleSystem rate = Quiet("rate");
        rate.RateOverTime = 10f;
        ParticleSystem bursts = Quiet("bursts");
        bursts.Duration = 1f;
        bursts.SetBursts(new ParticleBurst(0f, 3), new ParticleBurst(0.5f, 2));

        _engine.Step(1, 0.05);
        Assert.Equal(3, bursts.ParticleCount);
        _engine.Step(9, 0.05);  // 0.5 s
        Assert.Equal(5, bursts.ParticleCount);
        _engine.Step(10, 0.05); // 1.0 s: the second cycle begins
        Assert.Equal(8, bursts.ParticleCount);

        Assert.Equal(10, rate.ParticleCount);
    }

    [Fact]
    public void Emission_stops_at_the_particle_limit()
    {
        ParticleSystem ps = Quiet();
        ps.MaxParticles = 4;
        ps.RateOverTime = 100f;

        _engine.Step(5, 0.1);

        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void Particles_move_by_speed_and_fall_by_gravity()
    {
        ParticleSystem ps = Quiet();
        ps.StartSpeed = 2f;
        ps.GravityModifier = 1f;
        ps.Emit(1);

        ps.Simulate(0.5f);
        ps.Simulate(0.5f);

        Particle p = Assert.Single(Live(ps));
        Assert.Equal(2f, p.Position.Z, 4);   // straight ahead (+Z) at 2 units/s
        Assert.Equal(-9.81f, p.Velocity.Y, 3); // one second of gravity
        Assert.True(p.Position.Y < -2f, $"fell to {p.Position.Y}");
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local, 15f)]
    [InlineData(ParticleSystemSimulationSpace.World, 5f)]
    public void Local_particles_move_with_their_object_and_world_particles_stay(ParticleSystemSimulationSpace space, float worldX)
    {
        ParticleSystem ps = Quiet();
        ps.SimulationSpace = space;
        ps.Transform.Position = new Vector3(5, 0, 0);
        ps.Emit(1);

        ps.Transform.Position = new Vector3(15, 0, 0);
        ps.Simulate(0.1f);

        Particle p = Assert.Single(Live(ps));
        Assert.Equal(worldX, ps.ToWorld(p.Position).X, 4);
        Assert.True(ps.Renderer!.Bounds.Contains(new Vector3(worldX, 0, 0)));
    }

    [Fact]
    public void Live_particles_written_back_are_what_the_next_step_moves_and_no_lifetime_left_dies()
    {
        ParticleSystem ps = Quiet();
        ps.Emit(3);
        Particle[] buffer = new Particle[ps.MaxParticles];
        int n = ps.GetParticles(buffer);
        buffer[0].Position = new Vector3(1, 2, 3);
        buffer[0].Velocity = new Vector3(10, 0, 0);
        buffer[1].Size = 0f;
        buffer[1].Color = Color.Red;
        buffer[2].RemainingLifetime = 0f;
        ps.SetParticles(buffer, n);

        ps.Simulate(0.1f);

        Particle[] live = Live(ps);
        Assert.Equal(2, live.Length);
        Assert.Contains(live, p => p.Position == new Vector3(2, 2, 3));
        Assert.Contains(live, p => p.Size == 0f && p.Color == Color.Red && p.GetCurrentSize(ps) == 0f);
    }

    [Fact]
    public void Stop_lets_particles_live_out_and_clear_removes_them()
    {
        ParticleSystem ps = Quiet();
        ps.StartLifetime = 1f;
        ps.RateOverTime = 10f;
        _engine.Step(5, 0.1);
        int before = ps.ParticleCount;

        ps.Stop();
        _engine.Step(2, 0.1);
        Assert.Equal(before, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive);

        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        _engine.Step(1, 0.1);
        Assert.Equal(1, ps.ParticleCount);
    }

    [Fact]
    public void Stopped_before_its_first_frame_it_does_not_play_on_its_own()
    {
        ParticleSystem ps = Quiet();
        ps.RateOverTime = 10f;
        ps.Stop();

        _engine.Step(5, 0.1);

        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }
}
