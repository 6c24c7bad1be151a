using System.Drawing;
using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using PhysicsQueries = Vorn.Engine.Physics.Physics;

namespace Vorn.Engine.Tests.Physics;

public sealed class CameraRayTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static Camera MakeCamera(bool orthographic)
    {
        var go = new GameObject("camera") { Tag = "MainCamera" };
        Camera camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.TargetSize = new Size(800, 600);
        go.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_ray_from_the_camera_hits_the_building_under_the_pixel_first_on_heroes_then_on_houses(bool orthographic)
    {
        LayerMask.SetLayerName(8, "Hero");
        LayerMask.SetLayerName(9, "House");
        Camera camera = MakeCamera(orthographic);
        var house = new GameObject("house") { Layer = 9 };
        house.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var hero = new GameObject("hero") { Layer = 8 };
        hero.Transform.Position = new Vector3(3, 0, 0);
        hero.AddComponent<SphereCollider>();

        // The city camera's hit test: 50 units against heroes, then 50 against houses.
        bool HitTest(Vector3 pixel, out RaycastHit hit)
        {
            Ray ray = camera.ScreenPointToRay(pixel);
            return PhysicsQueries.Raycast(ray, 50f, LayerMask.GetMask("Hero"), out hit)
                || PhysicsQueries.Raycast(ray, 50f, LayerMask.GetMask("House"), out hit);
        }

        Assert.True(HitTest(new Vector3(400, 300, 0), out RaycastHit hit));
        Assert.Same(house, hit.GameObject);
        Assert.Equal(-1f, hit.Point.Z, 3);

        Vector3 heroPixel = camera.WorldToScreenPoint(hero.Transform.Position);
        Assert.True(HitTest(heroPixel, out hit));
        Assert.Same(hero, hit.GameObject);

        Assert.False(HitTest(new Vector3(5, 5, 0), out hit));
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void A_ray_cast_in_the_steady_state_allocates_nothing()
    {
        var random = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject($"c{i}");
            go.Transform.Position = new Vector3(random.NextSingle() * 50, random.NextSingle() * 50, random.NextSingle() * 5);
            go.AddComponent<BoxCollider>();
        }
        var mover = new GameObject("mover");
        mover.AddComponent<SphereCollider>();
        var rays = new Ray[64];
        for (int i = 0; i < rays.Length; i++)
            rays[i] = new Ray(new Vector3(random.NextSingle() * 50, random.NextSingle() * 50, -5), Vector3.UnitZ);

        void Frame(int f)
        {
            mover.Transform.Position = new Vector3(f % 50, f % 37, 2); // one collider moves every frame
            foreach (Ray ray in rays)
                PhysicsQueries.Raycast(ray, 20f, PhysicsQueries.AllLayers, out _);
        }

        for (int f = 0; f < 50; f++)
            Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 50; f < 150; f++)
            Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
