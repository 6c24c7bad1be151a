using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Tests.Objects;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Fact]
    public void Identity_axes_are_right_up_forward_and_right_is_up_cross_forward()
    {
        using var engine = new TestEngine();
        Transform t = new GameObject("t").Transform;

        Near(Vector3.UnitX, t.Right);
        Near(Vector3.UnitY, t.Up);
        Near(Vector3.UnitZ, t.Forward);
        Near(t.Right, Vector3.Cross(t.Up, t.Forward));
    }

    [Theory]
    // parent position, parent euler, parent scale, child local position, expected child world position
    [InlineData(5, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 3, 6, 2, 3)]
    [InlineData(0, 0, 0, 0, 90, 0, 1, 1, 1, 0, 0, 2, 2, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 0, 2, 3, 4, 1, 1, 1, 2, 3, 4)]
    [InlineData(1, 0, 0, 0, 90, 0, 2, 2, 2, 0, 0, 1, 3, 0, 0)] // scale, then turn, then move
    [InlineData(0, 10, 0, 90, 0, 0, 1, 1, 1, 0, 0, 5, 0, 5, 0)]
    public void Child_world_position_follows_a_moved_turned_scaled_parent(
        float px, float py, float pz, float rx, float ry, float rz, float sx, float sy, float sz,
        float cx, float cy, float cz, float ex, float ey, float ez)
    {
        using var engine = new TestEngine();
        Transform parent = new GameObject("parent").Transform;
        Transform child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        parent.Position = new Vector3(px, py, pz);
        parent.EulerAngles = new Vector3(rx, ry, rz);
        parent.LocalScale = new Vector3(sx, sy, sz);
        child.LocalPosition = new Vector3(cx, cy, cz);

        Near(new Vector3(ex, ey, ez), child.Position);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void World_values_set_under_a_parent_read_back()
    {
        using var engine = new TestEngine();
        Transform parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(3, -2, 7);
        parent.EulerAngles = new Vector3(20, 130, -40);
        parent.LocalScale = new Vector3(2, 2, 2);
        Transform child = new GameObject("child").Transform;
        child.SetParent(parent);
        Quaternion rotation = EulerAngles.ToQuaternion(5, 60, 15);

        child.Position = new Vector3(1, 2, 3);
        child.Rotation = rotation;

        Near(new Vector3(1, 2, 3), child.Position);
        SameRotation(rotation, child.Rotation);
        Near(new Vector3(1, 2, 3), Vector3.Transform(Vector3.Zero, child.LocalToWorldMatrix));
    }

    [Fact]
    public void SetParent_keeping_world_values_changes_local_ones()
    {
        using var engine = new TestEngine();
        Transform parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        Transform child = new GameObject("child").Transform;
        child.Position = new Vector3(10, 0, 4);
        child.EulerAngles = new Vector3(0, 45, 0);

        child.SetParent(parent, worldPositionStays: true);

        Near(new Vector3(10, 0, 4), child.Position);
        SameRotation(EulerAngles.ToQuaternion(0, 45, 0), child.Rotation);
        Near(Vector3.One, child.LossyScale);
        Near(new Vector3(-2, 0, 0), child.LocalPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);
    }

    [Fact]
    public void SetParent_keeping_local_values_moves_the_child_with_the_parent()
    {
        using var engine = new TestEngine();
        Transform parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        Transform child = new GameObject("child").Transform;
        child.Position = new Vector3(0, 0, 4);

        child.SetParent(parent, worldPositionStays: false);

        Near(new Vector3(0, 0, 4), child.LocalPosition);
        Near(new Vector3(14, 0, 0), child.Position);
        SameRotation(parent.Rotation, child.Rotation);

        child.SetParent(null, worldPositionStays: true);

        Near(new Vector3(14, 0, 0), child.Position);
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(10, 0, 0)]
    [InlineData(-3, 4, -5)]
    [InlineData(0, 10, 0.001f)] // nearly straight up: up is replaced
    [InlineData(0, -10, 0)]
    public void LookAt_points_forward_at_the_target_with_up_upright(float x, float y, float z)
    {
        using var engine = new TestEngine();
        Transform t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        var target = new Vector3(1 + x, 1 + y, 1 + z);

        t.LookAt(target);

        Near(Vector3.Normalize(target - t.Position), t.Forward);
        Near(t.Right, Vector3.Cross(t.Up, t.Forward));
        Assert.True(t.Up.Y >= -1e-5f, $"up {t.Up}");
        Assert.True(MathF.Abs(t.Right.Y) < 1e-4f || MathF.Abs(t.Forward.Y) > 0.99f, $"right {t.Right} tilts");
    }

    [Fact]
    public void LookRotation_along_forward_is_identity()
    {
        SameRotation(Quaternion.Identity, Transform.LookRotation(Vector3.UnitZ, Vector3.UnitY));
        SameRotation(EulerAngles.ToQuaternion(0, 90, 0), Transform.LookRotation(Vector3.UnitX, Vector3.UnitY));
    }
}
