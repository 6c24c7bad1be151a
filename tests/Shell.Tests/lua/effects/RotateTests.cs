using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Shell.Lua;
using Vorn.Shell.Tests.Lua;

namespace Vorn.Shell.Tests.Lua.Effects;

public sealed class RotateTests : IDisposable
{
    private readonly LuaTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void It_turns_100_degrees_a_second_about_the_vertical_from_where_it_started()
    {
        var go = new GameObject("coin");
        go.Transform.EulerAngles = new Vector3(30, 45, 10);
        Rotate rotate = go.AddComponent<Rotate>();

        _scope.Engine.Step(10, 0.1);

        var expected = new GameObject("expected").Transform;
        expected.EulerAngles = new Vector3(30, 145, 10);
        float dot = MathF.Abs(Quaternion.Dot(expected.Rotation, go.Transform.Rotation));
        Assert.True(dot > 0.99999f, $"rotation {go.Transform.EulerAngles}, expected (30, 145, 10)");
        Assert.Equal(145f, rotate.angle.Y, 3);
    }
}
