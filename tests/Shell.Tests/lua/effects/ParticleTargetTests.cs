using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Particles;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Shell.Lua;
using Vorn.Shell.Tests.Lua;

namespace Vorn.Shell.Tests.Lua.Effects;

public sealed class ParticleTargetTests : IDisposable
{
    private readonly LuaTestScope _scope = new();

    public ParticleTargetTests()
    {
        Screen.Width = 800;
        Screen.Height = 600;
        Camera camera = new GameObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>Three still particles on a circle of radius 2 around the effect at the origin, weightless.</summary>
    private static ParticleTarget Effect(float lifetime, ParticleSystemSimulationSpace space = ParticleSystemSimulationSpace.Local)
    {
        var go = new GameObject("coins");
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0f;
        ps.StartSpeed = 0f;
        ps.ShapeRadius = 2f;
        ps.StartLifetime = lifetime;
        ps.SimulationSpace = space;
        ps.Emit(3);
        return go.AddComponent<ParticleTargetHub>();
    }

    private static Particle[] Live(ParticleSystem ps)
    {
        var buffer = new Particle[ps.MaxParticles];
        return buffer[..ps.GetParticles(buffer)];
    }

    [Fact]
    public void The_target_is_where_the_camera_sees_the_element_at_the_effects_depth()
    {
        ParticleTarget effect = Effect(0.5f);
        effect.Transform.Position = new Vector3(0, 1, 0);
        var purse = new GameObject("purse");
        purse.Transform.Position = new Vector3(3, 1.5f, 5); // 15 in front of the camera; the effect is 10

        effect.setTargetTransForm(purse.Transform);

        Assert.Same(purse.Transform, effect.m_targetTransform);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), effect.targetPosition) < 1e-4f, $"{effect.targetPosition}");
        Assert.Equal(1000, effect.particles!.Length);
    }

    [Theory]
    // speed, lifetime, the share of the way each particle goes in one frame, whether all vanish
    [InlineData(0f, 0.5f, 0f, false)]
    [InlineData(0.5f, 0.5f, 0.5f, false)]
    [InlineData(3f, 0.5f, 1f, true)]    // clamped to the whole way
    [InlineData(0.5f, 5f, 0f, false)]   // too young to fly
    [InlineData(-1f, 0.5f, 0f, false)]  // clamped to standing still
    public void Particles_near_their_end_close_a_share_of_the_distance_per_frame(float speed, float lifetime, float share, bool vanish)
    {
        ParticleTarget effect = Effect(lifetime);
        effect.speed = speed;
        var purse = new GameObject("purse");
        purse.Transform.Position = new Vector3(4, 0, 0);
        effect.setTargetTransForm(purse.Transform);
        ParticleSystem ps = effect.GetComponent<ParticleSystem>()!;
        Particle[] before = Live(ps);

        _scope.Engine.Step(1, 0.1);

        Particle[] after = Live(ps);
        Assert.Equal(3, after.Length);
        for (int i = 0; i < 3; i++)
        {
            Vector3 expected = Vector3.Lerp(before[i].Position, new Vector3(4, 0, 0), share);
            Assert.True(Vector3.Distance(expected, after[i].Position) < 1e-4f, $"particle {i}: {after[i].Position}, expected {expected}");
            Assert.Equal(vanish ? 0f : 1f, after[i].Size);
        }
    }

    [Fact]
    public void World_space_particles_fly_to_the_target_in_world_space()
    {
        ParticleTarget effect = Effect(0.5f, ParticleSystemSimulationSpace.World);
        effect.Transform.Position = new Vector3(-5, 0, 0);
        effect.speed = 1f;
        var purse = new GameObject("purse");
        purse.Transform.Position = new Vector3(4, 0, 0);
        effect.setTargetTransForm(purse.Transform);

        _scope.Engine.Step(1, 0.1);

        Assert.All(Live(effect.GetComponent<ParticleSystem>()!), p =>
            Assert.True(Vector3.Distance(new Vector3(4, 0, 0), p.Position) < 1e-4f, $"{p.Position}"));
    }

    [Fact]
    public void Without_a_target_or_a_particle_system_nothing_happens()
    {
        ParticleTarget effect = Effect(0.5f);
        effect.speed = 1f;
        ParticleSystem ps = effect.GetComponent<ParticleSystem>()!;
        Particle[] before = Live(ps);
        ParticleTarget alone = new GameObject("alone").AddComponent<ParticleTarget>();
        alone.speed = 1f;
        alone.setTargetTransForm(ps.Transform);

        _scope.Engine.Step(3, 0.1);

        Assert.Equal(before.Select(p => p.Position), Live(ps).Select(p => p.Position));
        Assert.Null(alone.particles);
    }

    [Fact]
    public void The_scripts_aim_it_and_set_its_pull()
    {
        ParticleTarget effect = Effect(0.5f);
        var purse = new GameObject("purse");
        purse.Transform.Position = new Vector3(4, 0, 0);
        LuaTestScope.Run("""
            subject.speed = 1
            subject.diffRemove = 0.25
            subject.flyTime = 0.6
            subject:setTargetTransForm(CS.GameObject.Find('purse').Transform)
            """, "subject", effect);

        _scope.Engine.Step(1, 0.1);

        Assert.Equal(0.25f, effect.diffRemove);
        Assert.Equal(0.6f, effect.flyTime);
        Assert.All(Live(effect.GetComponent<ParticleSystem>()!), p => Assert.Equal(0f, p.Size));
    }
}
