using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;

namespace Vorn.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Puts one collider of the named kind at (0, 0, 10) in an unremarkable set-up.</summary>
    private static Collider MakeShape(string kind)
    {
        var go = new GameObject(kind);
        go.Transform.Position = new Vector3(0, 0, 10);
        switch (kind)
        {
            case "box":
                go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                break;
            case "long box": // scaled, so the local-space test is seen to scale
                go.Transform.LocalScale = new Vector3(1, 1, 4);
                go.AddComponent<BoxCollider>();
                break;
            case "turned box": // a quarter turn about y: the long side now lies along x
                go.Transform.EulerAngles = new Vector3(0, 90, 0);
                go.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 6);
                break;
            case "ball":
                go.Transform.LocalScale = new Vector3(2, 1, 1); // the largest scale sets the radius
                go.AddComponent<SphereCollider>();
                break;
            case "capsule y":
                CapsuleCollider upright = go.AddComponent<CapsuleCollider>();
                upright.Height = 3;
                break;
            case "capsule x":
                CapsuleCollider lying = go.AddComponent<CapsuleCollider>();
                lying.Height = 3;
                lying.Direction = 0;
                break;
            case "mesh": // one square in the local plane z = 0
                go.AddComponent<MeshCollider>().SetMesh(
                    [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)], [0, 1, 2, 0, 2, 3]);
                break;
            case "controller":
                go.AddComponent<CharacterController>();
                break;
            default:
                throw new ArgumentException(kind);
        }
        return go.GetComponent<Collider>()!;
    }

    public static TheoryData<string, Vector3, Vector3, float, Vector3> Hits() => new()
    {
        // shape, ray origin, ray direction, expected distance, expected normal
        { "box", Vector3.Zero, Vector3.UnitZ, 9f, -Vector3.UnitZ },
        { "box", new(0, 20, 10), -Vector3.UnitY, 19f, Vector3.UnitY },
        { "box", new(-5, 0.5f, 10.5f), Vector3.UnitX, 4f, -Vector3.UnitX },
        { "long box", Vector3.Zero, Vector3.UnitZ, 8f, -Vector3.UnitZ },
        { "turned box", new(-10, 0, 10), Vector3.UnitX, 7f, -Vector3.UnitX },
        { "turned box", Vector3.Zero, Vector3.UnitZ, 9.5f, -Vector3.UnitZ },
        { "ball", Vector3.Zero, Vector3.UnitZ, 9f, -Vector3.UnitZ },
        { "ball", new(0, -10, 10), Vector3.UnitY, 9f, -Vector3.UnitY },
        { "capsule y", new(0, 1, 0), Vector3.UnitZ, 9.5f, -Vector3.UnitZ },
        { "capsule y", new(0, 10, 10), -Vector3.UnitY, 8.5f, Vector3.UnitY },
        { "capsule y", new(0, -10, 10), Vector3.UnitY, 8.5f, -Vector3.UnitY },
        { "capsule x", new(-10, 0, 10), Vector3.UnitX, 8.5f, -Vector3.UnitX },
        { "capsule x", new(1, 0, 0), Vector3.UnitZ, 9.5f, -Vector3.UnitZ },
        { "mesh", new(0.5f, 0.5f, 0), Vector3.UnitZ, 10f, -Vector3.UnitZ },
        { "mesh", new(-0.5f, 0.5f, 30), -Vector3.UnitZ, 20f, Vector3.UnitZ }, // from behind: the normal faces the ray
        { "controller", new(0, -0.9f, 0), Vector3.UnitZ, 10f - MathF.Sqrt(0.5f * 0.5f - 0.4f * 0.4f), Vector3.Normalize(new Vector3(0, -0.4f, -0.3f)) },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_ray_enters_each_shape_where_its_surface_is(string kind, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        Collider shape = MakeShape(kind);
        var ray = new Ray(origin, direction);

        Assert.True(Vorn.Engine.Physics.Physics.Raycast(ray, 100f, Vorn.Engine.Physics.Physics.AllLayers, out RaycastHit hit));

        Assert.Same(shape, hit.Collider);
        Assert.Same(shape.Transform, hit.Transform);
        Assert.Same(shape.GameObject, hit.GameObject);
        Assert.Equal(distance, hit.Distance, 3);
        Near(ray.GetPoint(distance), hit.Point, 1e-3f);
        Near(normal, hit.Normal, 1e-3f);
    }

    public static TheoryData<string, Vector3, Vector3> Misses() => new()
    {
        { "box", new(1.01f, 0, 0), Vector3.UnitZ },
        { "box", Vector3.Zero, -Vector3.UnitZ }, // behind the ray
        { "long box", new(0.51f, 0, 0), Vector3.UnitZ },
        { "turned box", new(0, 0.51f, 0), Vector3.UnitZ },
        { "turned box", new(3.01f, 0, 0), Vector3.UnitZ },
        { "ball", new(0, 1.01f, 0), Vector3.UnitZ },
        { "capsule y", new(0, 1.6f, 0), Vector3.UnitZ }, // just over the top cap
        { "capsule y", new(0.45f, 1.45f, 0), Vector3.UnitZ }, // beside the cap, inside the box around it
        { "capsule x", new(0, 0.51f, 0), Vector3.UnitZ },
        { "mesh", new(1.01f, 0, 0), Vector3.UnitZ },
        { "mesh", new(0, 0, 0), Vector3.UnitX }, // along the plane of the square
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_ray_past_each_shape_hits_nothing_and_gives_the_empty_record(string kind, Vector3 origin, Vector3 direction)
    {
        MakeShape(kind);

        Assert.False(Vorn.Engine.Physics.Physics.Raycast(new Ray(origin, direction), 100f, Vorn.Engine.Physics.Physics.AllLayers, out RaycastHit hit));
        Assert.Null(hit.Collider);
        Assert.Null(hit.Transform);
        Assert.Null(hit.GameObject);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("ball")]
    [InlineData("capsule y")]
    [InlineData("controller")]
    public void A_ray_starting_inside_a_solid_shape_passes_it_and_hits_what_lies_beyond(string kind)
    {
        Collider inside = MakeShape(kind);
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 20);
        BoxCollider beyond = wall.AddComponent<BoxCollider>();

        var ray = new Ray(new Vector3(0, 0, 10), Vector3.UnitZ);
        Assert.True(Vorn.Engine.Physics.Physics.Raycast(ray, 100f, Vorn.Engine.Physics.Physics.AllLayers, out RaycastHit hit));
        Assert.Same(beyond, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.False(inside.Raycast(ray, out _, 100f));
    }

    [Fact]
    public void The_maximum_distance_includes_a_hit_exactly_at_it_and_nothing_beyond()
    {
        MakeShape("box");
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Vorn.Engine.Physics.Physics.Raycast(ray, 9f, Vorn.Engine.Physics.Physics.AllLayers, out _));
        Assert.False(Vorn.Engine.Physics.Physics.Raycast(ray, 8.99f, Vorn.Engine.Physics.Physics.AllLayers, out _));
        Assert.Empty(Vorn.Engine.Physics.Physics.RaycastAll(ray, 8.99f, Vorn.Engine.Physics.Physics.AllLayers));
        Assert.False(Vorn.Engine.Physics.Physics.Raycast(ray, -1f, Vorn.Engine.Physics.Physics.AllLayers, out _));
    }

    [Fact]
    public void Of_several_colliders_on_the_ray_the_nearest_comes_first_whatever_their_order_of_creation()
    {
        float[] depths = [30, 10, 50, 20, 40];
        foreach (float z in depths)
        {
            var go = new GameObject($"at {z}");
            go.Transform.Position = new Vector3(0, 0, z);
            go.AddComponent<SphereCollider>();
        }
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Vorn.Engine.Physics.Physics.Raycast(ray, out RaycastHit nearest));
        Assert.Equal("at 10", nearest.GameObject!.Name);

        RaycastHit[] all = Vorn.Engine.Physics.Physics.RaycastAll(ray);
        Assert.Equal(["at 10", "at 20", "at 30", "at 40", "at 50"], all.Select(h => h.GameObject!.Name));
        Assert.Equal([9.5f, 19.5f, 29.5f, 39.5f, 49.5f], all.Select(h => h.Distance));

        Assert.Equal(3, all.Take(3).Count(h => h.Distance < 30));
        var some = new RaycastHit[2];
        Assert.Equal(2, Vorn.Engine.Physics.Physics.RaycastNonAlloc(ray, some, 35f));
        Assert.Equal(["at 10", "at 20"], some.Select(h => h.GameObject!.Name));
        Assert.Equal(3, Vorn.Engine.Physics.Physics.RaycastAll(ray, 35f).Length);
    }

    [Fact]
    public void A_moved_collider_is_hit_where_it_is_now_and_no_longer_where_it_was()
    {
        Collider box = MakeShape("box");
        var here = new Ray(Vector3.Zero, Vector3.UnitZ);
        var there = new Ray(new Vector3(50, 0, 0), Vector3.UnitZ);
        Assert.True(Vorn.Engine.Physics.Physics.Raycast(here, out _));

        box.Transform.Position = new Vector3(50, 0, 10);
        Assert.False(Vorn.Engine.Physics.Physics.Raycast(here, out _));
        Assert.True(Vorn.Engine.Physics.Physics.Raycast(there, out RaycastHit hit));
        Assert.Equal(9f, hit.Distance, 4);

        // A nudge smaller than the broad phase's margin still moves the surface.
        box.Transform.Position = new Vector3(50, 0, 10.05f);
        Assert.True(Vorn.Engine.Physics.Physics.Raycast(there, out hit));
        Assert.Equal(9.05f, hit.Distance, 4);

        // So does a change of the shape itself.
        ((BoxCollider)box).Size = new Vector3(2, 2, 4);
        Assert.True(Vorn.Engine.Physics.Physics.Raycast(there, out hit));
        Assert.Equal(8.05f, hit.Distance, 4);
    }

    [Fact]
    public void A_collider_follows_a_moved_or_turned_parent_and_a_change_of_parent()
    {
        var rig = new GameObject("rig");
        var child = new GameObject("child");
        child.Transform.SetParent(rig.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 10);
        child.AddComponent<SphereCollider>();
        var down = new Ray(new Vector3(0, 0, 0), Vector3.UnitZ);
        Assert.True(Vorn.Engine.Physics.Physics.Raycast(down, out _));

        rig.Transform.Position = new Vector3(0, 30, 0);
        Assert.False(Vorn.Engine.Physics.Physics.Raycast(down, out _));
        Assert.True(Vorn.Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 30, 0), Vector3.UnitZ), out _));

        rig.Transform.EulerAngles = new Vector3(0, 90, 0); // the child swings round to +x of the rig
        Assert.True(Vorn.Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 30, 0), Vector3.UnitX), out RaycastHit hit));
        Assert.Equal(9.5f, hit.Distance, 3);

        var other = new GameObject("other");
        other.Transform.Position = new Vector3(-100, 0, 0);
        child.Transform.SetParent(other.Transform, worldPositionStays: false);
        Assert.True(Vorn.Engine.Physics.Physics.Raycast(new Ray(new Vector3(-100, 0, 0), Vector3.UnitZ), out hit));
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    [Fact]
    public void A_rectangle_transform_taking_over_keeps_the_collider_following()
    {
        var go = new GameObject("panel");
        SphereCollider ball = go.AddComponent<SphereCollider>();
        go.AddComponent<RectTransform>();
        go.Transform.Position = new Vector3(0, 0, 10);

        Assert.True(Vorn.Engine.Physics.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out RaycastHit hit));
        Assert.Same(ball, hit.Collider);
    }

    [Fact]
    public void A_disabled_collider_an_inactive_object_and_a_destroyed_collider_are_not_hit()
    {
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Collider box = MakeShape("box");

        box.Enabled = false;
        Assert.False(Vorn.Engine.Physics.Physics.Raycast(ray, out _));
        box.Enabled = true;

        box.GameObject.SetActive(false);
        Assert.False(Vorn.Engine.Physics.Physics.Raycast(ray, out _));
        box.GameObject.SetActive(true);
        Assert.True(Vorn.Engine.Physics.Physics.Raycast(ray, out _));

        EngineObject.DestroyImmediate(box);
        Assert.False(Vorn.Engine.Physics.Physics.Raycast(ray, out _));

        Collider again = MakeShape("ball");
        EngineObject.DestroyImmediate(again.GameObject);
        Assert.False(Vorn.Engine.Physics.Physics.Raycast(ray, out _));
    }

    [Fact]
    public void The_broad_phase_finds_the_same_nearest_hits_as_testing_every_collider()
    {
        var random = new Random(1234);
        var colliders = new List<Collider>();
        for (int i = 0; i < 1500; i++)
        {
            var go = new GameObject($"c{i}");
            go.Transform.Position = new Vector3(random.NextSingle() * 60, random.NextSingle() * 60, random.NextSingle() * 20);
            go.Layer = i % 3;
            Collider c = (i % 4) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                2 => go.AddComponent<CapsuleCollider>(),
                _ => go.AddComponent<CharacterController>(),
            };
            colliders.Add(c);
        }
        // Some move after the first query, so the moved leaves are checked too.
        Vorn.Engine.Physics.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _);
        for (int i = 0; i < colliders.Count; i += 7)
            colliders[i].Transform.Position += new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 10 - 5, 0);

        int hits = 0;
        for (int r = 0; r < 300; r++)
        {
            var origin = new Vector3(random.NextSingle() * 60, random.NextSingle() * 60, -5);
            var direction = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 1);
            var ray = new Ray(origin, direction);
            int mask = r % 2 == 0 ? Vorn.Engine.Physics.Physics.AllLayers : 1 << 1;
            float limit = 10 + r % 30;

            bool found = Vorn.Engine.Physics.Physics.Raycast(ray, limit, mask, out RaycastHit hit);

            Collider? expected = null;
            float best = float.PositiveInfinity;
            foreach (Collider c in colliders)
            {
                if ((mask & (1 << c.GameObject.Layer)) != 0 && c.Raycast(ray, out RaycastHit h, limit) && h.Distance < best)
                {
                    best = h.Distance;
                    expected = c;
                }
            }
            Assert.Equal(expected is not null, found);
            if (found)
            {
                hits++;
                Assert.Equal(best, hit.Distance);
                Assert.Same(expected, hit.Collider);
            }
        }
        Assert.True(hits > 50, $"only {hits} rays hit: the check says little");
    }
}
