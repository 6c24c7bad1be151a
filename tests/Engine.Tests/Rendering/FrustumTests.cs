using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Rendering;

public class FrustumTests
{
    private const int Left = 0, Right = 1, Bottom = 2, Top = 3, NearPlane = 4, FarPlane = 5, None = -1;

    private static float Distance(Plane plane, Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Planes_are_normalized_and_in_order_left_right_bottom_top_near_far(bool orthographic)
    {
        using var engine = new TestEngine();
        Camera camera = CameraTests.MakeCamera(orthographic);
        Transform t = camera.Transform;

        Plane[] planes = GeometryUtility.CalculateFrustumPlanes(camera);

        Assert.Equal(6, planes.Length);
        foreach (Plane p in planes)
            Assert.Equal(1f, p.Normal.Length(), 5);
        Assert.True(Vector3.Dot(planes[Left].Normal, t.Right) > 0);
        Assert.True(Vector3.Dot(planes[Right].Normal, t.Right) < 0);
        Assert.True(Vector3.Dot(planes[Bottom].Normal, t.Up) > 0);
        Assert.True(Vector3.Dot(planes[Top].Normal, t.Up) < 0);
        Assert.Equal(1f, Vector3.Dot(planes[NearPlane].Normal, t.Forward), 5);
        Assert.Equal(-1f, Vector3.Dot(planes[FarPlane].Normal, t.Forward), 5);
    }

    [Theory]
    [InlineData(false, 0.5f, 0.5f, 50, None)]
    [InlineData(false, 0.01f, 0.99f, 0.31f, None)]
    [InlineData(false, -0.05f, 0.5f, 50, Left)]
    [InlineData(false, 1.05f, 0.5f, 50, Right)]
    [InlineData(false, 0.5f, -0.05f, 50, Bottom)]
    [InlineData(false, 0.5f, 1.05f, 50, Top)]
    [InlineData(false, 0.5f, 0.5f, 0.2f, NearPlane)]
    [InlineData(false, 0.5f, 0.5f, 1001, FarPlane)]
    [InlineData(true, 0.5f, 0.5f, 50, None)]
    [InlineData(true, 0.99f, 0.01f, 999, None)]
    [InlineData(true, -0.05f, 0.5f, 50, Left)]
    [InlineData(true, 1.05f, 0.5f, 50, Right)]
    [InlineData(true, 0.5f, -0.05f, 50, Bottom)]
    [InlineData(true, 0.5f, 1.05f, 50, Top)]
    [InlineData(true, 0.5f, 0.5f, 0.2f, NearPlane)]
    [InlineData(true, 0.5f, 0.5f, 1001, FarPlane)]
    public void A_point_is_outside_exactly_the_plane_it_crosses(bool orthographic, float vx, float vy, float depth, int outside)
    {
        using var engine = new TestEngine();
        Camera camera = CameraTests.MakeCamera(orthographic);
        Vector3 point = camera.ViewportToWorldPoint(new Vector3(vx, vy, depth));

        Plane[] planes = GeometryUtility.CalculateFrustumPlanes(camera);

        for (int i = 0; i < 6; i++)
            Assert.True(Distance(planes[i], point) < 0 == (i == outside), $"plane {i}: {Distance(planes[i], point)}");
    }

    [Theory]
    [InlineData(false, 0.5f, 0.5f, 50, 1, true)] // inside
    [InlineData(false, 0f, 0.5f, 50, 1, true)] // straddles the left edge
    [InlineData(false, 0.5f, 1f, 50, 1, true)] // straddles the top edge
    [InlineData(false, 0.5f, 0.5f, 0, 1, true)] // straddles the near plane
    [InlineData(false, 0.5f, 0.5f, 1000, 1, true)] // straddles the far plane
    [InlineData(false, 0.5f, 0.5f, 10, 200, true)] // holds the whole frustum's front
    [InlineData(false, -0.3f, 0.5f, 50, 1, false)]
    [InlineData(false, 1.3f, 0.5f, 50, 1, false)]
    [InlineData(false, 0.5f, -0.3f, 50, 1, false)]
    [InlineData(false, 0.5f, 1.3f, 50, 1, false)]
    [InlineData(false, 0.5f, 0.5f, -5, 1, false)] // behind the camera
    [InlineData(false, 0.5f, 0.5f, 1010, 1, false)]
    [InlineData(true, 0.5f, 0.5f, 50, 1, true)]
    [InlineData(true, 1f, 0f, 50, 1, true)] // straddles a corner
    [InlineData(true, -0.2f, 0.5f, 50, 1, false)]
    [InlineData(true, 1.2f, 0.5f, 50, 1, false)]
    [InlineData(true, 0.5f, -0.2f, 50, 1, false)]
    [InlineData(true, 0.5f, 1.2f, 50, 1, false)]
    [InlineData(true, 0.5f, 0.5f, -5, 1, false)]
    [InlineData(true, 0.5f, 0.5f, 1010, 1, false)]
    public void Boxes_inside_straddling_or_outside(bool orthographic, float vx, float vy, float depth, float size, bool visible)
    {
        using var engine = new TestEngine();
        Camera camera = CameraTests.MakeCamera(orthographic);
        var box = new Bounds(camera.ViewportToWorldPoint(new Vector3(vx, vy, depth)), new Vector3(size));

        Assert.Equal(visible, GeometryUtility.TestPlanesAABB(GeometryUtility.CalculateFrustumPlanes(camera), box));
    }
}
