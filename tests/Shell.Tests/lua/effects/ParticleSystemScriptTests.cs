using Vorn.Engine.Objects;
using Vorn.Engine.Particles;
using Vorn.Shell.Tests.Lua;

namespace Vorn.Shell.Tests.Lua.Effects;

public sealed class ParticleSystemScriptTests : IDisposable
{
    private readonly LuaTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void The_scripts_play_stop_and_count_a_particle_system()
    {
        ParticleSystem ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.RateOverTime = 0f;

        object?[] results = LuaTestScope.Run("""
            subject.StartLifetime = 2
            subject:Emit(3)
            local emitted = subject.ParticleCount
            subject:Stop(true)
            return emitted, subject.ParticleCount, subject.IsPlaying, subject.MaxParticles
            """, "subject", ps);

        Assert.Equal([3L, 0L, false, 1000L], results);
        Assert.Equal(2f, ps.StartLifetime);
    }

    [Fact]
    public void The_scripts_place_particles_in_the_world_and_read_its_space_as_a_number()
    {
        ParticleSystem ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;

        object?[] results = LuaTestScope.Run("""
            local world = subject:ToWorld(CS.Vector3(1, 0, 0))
            return world.x, subject.SimulationSpace
            """, "subject", ps);

        Assert.Equal(1.0, (double)results[0]!, 4);
        Assert.Equal(1L, results[1]);
    }
}
