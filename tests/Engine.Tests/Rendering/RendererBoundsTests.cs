using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Tests.Rendering;

public class RendererBoundsTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    // euler, scale, position -> world centre, world size; local box centre (1, 0, 0), size (2, 4, 6)
    [InlineData(0, 0, 0, 1, 1, 1, 0, 0, 0, 1, 0, 0, 2, 4, 6)]
    [InlineData(0, 0, 0, 2, 1, 0.5f, 5, 6, 7, 7, 6, 7, 4, 4, 3)]
    [InlineData(0, 0, 90, 3, 1, 1, 0, 0, 0, 0, 3, 0, 4, 6, 6)] // scale first, then turn: local x ends on world y
    [InlineData(0, 90, 0, 1, 1, 1, 0, 0, 0, 0, 0, -1, 6, 4, 2)]
    [InlineData(0, 0, 180, -1, 1, 1, 0, 0, 0, 1, 0, 0, 2, 4, 6)] // mirrored and turned back
    public void World_bounds_follow_rotation_scale_and_position(
        float rx, float ry, float rz, float sx, float sy, float sz, float px, float py, float pz,
        float cx, float cy, float cz, float wx, float wy, float wz)
    {
        using var engine = new TestEngine();
        var go = new GameObject("sprite");
        TestRenderer renderer = go.AddComponent<TestRenderer>();
        renderer.Box = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 4, 6));
        go.Transform.EulerAngles = new Vector3(rx, ry, rz);
        go.Transform.LocalScale = new Vector3(sx, sy, sz);
        go.Transform.Position = new Vector3(px, py, pz);

        Bounds world = renderer.Bounds;

        Near(new Vector3(cx, cy, cz), world.Center);
        Near(new Vector3(wx, wy, wz), world.Size);
    }

    [Fact]
    public void A_turned_box_is_enclosed_by_its_world_bounds()
    {
        using var engine = new TestEngine();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var go = new GameObject("sprite");
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.EulerAngles = new Vector3(0, 45, 0);
        TestRenderer renderer = go.AddComponent<TestRenderer>();
        renderer.Box = new Bounds(Vector3.Zero, new Vector3(1, 1, 1));

        Bounds world = renderer.Bounds;

        Near(new Vector3(10, 0, 0), world.Center);
        Near(new Vector3(2 * MathF.Sqrt(2), 2, 2 * MathF.Sqrt(2)), world.Size);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(i & 1, (i >> 1) & 1, (i >> 2) & 1) - new Vector3(0.5f);
            Vector3 w = go.Transform.TransformPoint(corner);
            Assert.True(world.Contains(w + (world.Center - w) * 1e-4f), $"corner {w} outside {world}");
        }
    }
}
