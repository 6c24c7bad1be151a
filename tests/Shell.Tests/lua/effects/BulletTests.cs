using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Shell.Lua;
using Vorn.Shell.Tests.Lua;

namespace Vorn.Shell.Tests.Lua.Effects;

public sealed class BulletTests : IDisposable
{
    private readonly LuaTestScope _scope = new();
    private readonly List<string> _frameEvents = [];

    public void Dispose() => _scope.Dispose();

    private TestEngine Engine => _scope.Engine;

    private Bullet Fire(Vector3 from, Vector3 to, float g, float speed = 4f)
    {
        var go = new GameObject("bullet");
        go.Transform.Position = from;
        Bullet bullet = go.AddComponent<Bullet>();
        bullet.g = g;
        bullet.target = to;
        bullet.speed = speed;
        bullet.onFrameEventFun.Add(_frameEvents.Add);
        return bullet;
    }

    [Fact]
    public void Without_gravity_it_starts_level_and_flies_straight_at_its_speed()
    {
        Bullet bullet = Fire(Vector3.Zero, new Vector3(10, 0, 0), g: 0f);

        Engine.Step(1, 0.02); // the first frame prepares the flight, then one physics step
        Assert.Equal(0f, bullet.angle);
        Assert.Equal(0f, bullet.verticalSpeed);
        AssertNear(Vector3.UnitX, bullet.Transform.Forward);
        Engine.Step(49, 0.02);

        // 50 steps of 0.02 s at 4 units/s.
        AssertNear(new Vector3(4, 0, 0), bullet.Transform.Position);
        AssertNear(Vector3.UnitX, bullet.Transform.Forward);
        Assert.Empty(_frameEvents);
    }

    [Fact]
    public void With_gravity_it_climbs_nose_up_and_comes_down_nose_down_on_the_target_and_reports_every_step_there()
    {
        // 10 units at 4 units/s: 1.25 s up at 0.8 × 1.25 = 1 unit/s to a top 0.625 high, 1.25 s down.
        Bullet bullet = Fire(Vector3.Zero, new Vector3(10, 0, 0), g: 0.8f);
        Engine.Step(1, 0.02);
        Assert.Equal(1f, bullet.verticalSpeed, 4);
        Assert.Equal(MathF.Atan(0.25f) * 180f / MathF.PI, bullet.angle, 3);
        Assert.True(bullet.Transform.Forward.Y > 0.2f, $"forward {bullet.Transform.Forward}");

        float top = 0f;
        int steps = 1;
        while (_frameEvents.Count == 0 && steps < 500)
        {
            Engine.Step(1, 0.02);
            steps++;
            top = MathF.Max(top, bullet.Transform.Position.Y);
        }

        Assert.InRange(steps * 0.02f, 2.35f, 2.5f); // within 0.2 of the target a little before 2.5 s
        Assert.Equal(0.625f, top, 1);
        Assert.True(Vector3.Distance(bullet.Transform.Position, bullet.target) < 0.2f);
        Assert.True(bullet.Transform.Forward.Y < -0.2f, $"forward {bullet.Transform.Forward}");
        Vector3 arrived = bullet.Transform.Position;
        Engine.Step(1, 0.1); // five more physics steps, each reporting again
        Assert.Equal(6, _frameEvents.Count);
        Assert.All(_frameEvents, e => Assert.Equal("EndFly", e));
        Assert.Equal(arrived, bullet.Transform.Position);
    }

    [Fact]
    public void Created_closer_than_the_arrival_distance_it_reports_EndFly_on_its_first_physics_step()
    {
        Bullet bullet = Fire(new Vector3(0.1f, 0, 0), Vector3.Zero, g: 0.8f);

        Engine.Step(1, 0.02);

        Assert.Equal(["EndFly"], _frameEvents);
        Assert.Equal(new Vector3(0.1f, 0, 0), bullet.Transform.Position);
        Assert.Equal(0f, bullet.time);
    }

    [Fact]
    public void Launched_on_its_target_it_reports_arrival_without_a_NaN_turn()
    {
        Bullet bullet = Fire(Vector3.Zero, Vector3.Zero, g: 0.8f);

        Engine.Step(1, 0.02);

        Assert.Equal(["EndFly"], _frameEvents);
        Assert.Equal(0f, bullet.angleSpeed);
        Assert.False(float.IsNaN(bullet.Transform.Rotation.X));
    }

    [Fact]
    public void The_scripts_set_its_flight_and_hear_its_arrival()
    {
        var go = new GameObject("bullet");
        go.Transform.Position = new Vector3(0, 0, 4.95f);
        Bullet bullet = go.AddComponent<Bullet>();
        LuaTestScope.Run("""
            subject.g = 0
            subject.speed = 2
            subject.target = CS.Vector3(0, 0, 5)
            subject.onFrameEventFun:Add(function(name) events[#events + 1] = name end)
            """, "subject", bullet);

        Engine.Step(1, 0.02);

        Assert.Equal(2f, bullet.speed);
        Assert.Equal("EndFly", LuaTestScope.Events);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
