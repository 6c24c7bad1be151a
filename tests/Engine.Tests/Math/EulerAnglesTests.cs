using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Tests.Math;

public class EulerAnglesTests
{
    private static Quaternion Axis(Vector3 axis, float degrees) =>
        Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    /// <summary>Same rotation when q and −q agree up to rounding.</summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)] // forward turns right
    [InlineData(0, 90, 0, 1, 0, 0, 0, 0, -1)] // right turns back
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)] // pitching down by 90 points forward at the ground
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)] // rolling by 90 lifts right to up
    public void Positive_angles_turn_clockwise_seen_from_the_axis_end(
        float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Vector3 turned = Vector3.Transform(new Vector3(vx, vy, vz), EulerAngles.ToQuaternion(x, y, z));

        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), turned) < 1e-5f, $"got {turned}");
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 200, 10)]
    [InlineData(10, -170, 350)]
    public void Z_applies_first_then_x_then_y(float x, float y, float z)
    {
        Quaternion expected = Axis(Vector3.UnitY, y) * Axis(Vector3.UnitX, x) * Axis(Vector3.UnitZ, z);

        AssertSameRotation(expected, EulerAngles.ToQuaternion(x, y, z));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 135, -90)]
    [InlineData(89.9f, 10, 20)]
    [InlineData(90, 0, 0)] // looking straight down: y and z share one axis
    [InlineData(90, 40, 30)]
    [InlineData(-90, 40, 30)]
    [InlineData(270, 300, 5)]
    [InlineData(180, 0, 0)]
    [InlineData(0, 359.5f, 0)]
    [InlineData(123, 456, 789)]
    public void Angles_read_back_give_the_same_rotation_in_range(float x, float y, float z)
    {
        Quaternion q = EulerAngles.ToQuaternion(x, y, z);

        Vector3 back = EulerAngles.FromQuaternion(q);

        AssertSameRotation(q, EulerAngles.ToQuaternion(back));
        foreach (float a in new[] { back.X, back.Y, back.Z })
            Assert.InRange(a, 0f, 359.9999f);
    }

    [Fact]
    public void Plain_angles_read_back_unchanged()
    {
        Vector3 back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(10, 20, 30));

        Assert.True(Vector3.Distance(new Vector3(10, 20, 30), back) < 1e-3f, $"got {back}");
    }

    [Theory]
    [InlineData(-90, 270)]
    [InlineData(360, 0)]
    [InlineData(725, 5)]
    [InlineData(-1e-6f, 0)]
    public void Wrap_brings_angles_into_range(float degrees, float expected) =>
        Assert.Equal(expected, EulerAngles.Wrap(degrees), 4);
}
