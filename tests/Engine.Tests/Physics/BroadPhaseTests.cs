using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;

namespace Vorn.Engine.Tests.Physics;

public sealed class BroadPhaseTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Colliders_made_in_a_sorted_row_still_give_a_shallow_tree_and_removal_keeps_it_whole()
    {
        // A row of tiles made left to right is the worst order for a tree that never rebalances.
        var tiles = new List<GameObject>();
        for (int i = 0; i < 4096; i++)
        {
            var go = new GameObject($"tile {i}");
            go.Transform.Position = new Vector3(i * 2, 0, 0);
            go.AddComponent<BoxCollider>();
            tiles.Add(go);
        }
        Vorn.Engine.Physics.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _);
        AabbTree tree = PhysicsWorld.Current.Tree;
        Assert.Equal(4096, tree.Count);
        Assert.InRange(tree.Height, 12, 24); // log2(4096) = 12

        for (int i = 0; i < tiles.Count; i += 2)
            EngineObject.DestroyImmediate(tiles[i]);
        Assert.Equal(2048, tree.Count);
        Assert.InRange(tree.Height, 11, 24);

        // Every survivor is still found, straight down onto it.
        for (int i = 1; i < tiles.Count; i += 2)
        {
            Assert.True(Vorn.Engine.Physics.Physics.Raycast(new Ray(new Vector3(i * 2, 10, 0), -Vector3.UnitY), out RaycastHit hit));
            Assert.Same(tiles[i], hit.GameObject);
        }
    }

    [Fact]
    public void A_collider_on_an_object_nobody_moves_is_refreshed_once_and_then_left_alone()
    {
        var go = new GameObject("still");
        BoxCollider box = go.AddComponent<BoxCollider>();
        Assert.True(box.IsDirty);
        Vorn.Engine.Physics.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _);
        Assert.False(box.IsDirty);

        // A move elsewhere in the scene does not touch it; a move of its own parent does.
        var parent = new GameObject("parent");
        new GameObject("unrelated").Transform.Position = Vector3.One;
        Assert.False(box.IsDirty);
        go.Transform.SetParent(parent.Transform);
        Vorn.Engine.Physics.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _);
        parent.Transform.Position = new Vector3(3, 0, 0);
        Assert.True(box.IsDirty);
        Assert.Equal(new Vector3(3, 0, 0), box.Bounds.Center);
    }

    [Fact]
    public void A_collider_destroyed_while_waiting_to_be_refreshed_never_comes_back_into_the_tree()
    {
        var go = new GameObject("restless");
        BoxCollider box = go.AddComponent<BoxCollider>();
        Vorn.Engine.Physics.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _);
        AabbTree tree = PhysicsWorld.Current.Tree;
        Assert.Equal(1, tree.Count);

        go.Transform.Position = new Vector3(5, 0, 0);
        _ = box.Bounds; // brought up to date outside a query
        go.Transform.Position = new Vector3(9, 0, 0);
        EngineObject.DestroyImmediate(box);
        Vorn.Engine.Physics.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _);

        Assert.Equal(0, tree.Count);
    }

    [Theory]
    // origin, direction, limit, expected meet, expected entry
    [InlineData(-5f, 0.5f, 0.5f, 1f, 0f, 0f, 10f, true, 5f)] // straight through
    [InlineData(-5f, 0.999f, 0.001f, 1f, 0f, 0f, 10f, true, 5f)] // parallel to two faces, just inside them
    [InlineData(-5f, 1.001f, 0.5f, 1f, 0f, 0f, 10f, false, 0f)] // parallel, just outside
    [InlineData(-5f, -5f, 0.5f, 1f, 1f, 0f, 10f, true, 7.0710678f)] // diagonally in at a corner
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 1f, 10f, true, 0f)] // starting inside
    [InlineData(-5f, 0.5f, 0.5f, -1f, 0f, 0f, 10f, false, 0f)] // pointing away
    [InlineData(-5f, 0.5f, 0.5f, 1f, 0f, 0f, 4.9f, false, 0f)] // beyond the limit
    [InlineData(-5f, 0.5f, 0.5f, 1f, 0f, 0f, 5f, true, 5f)] // exactly at the limit
    public void The_box_test_of_the_tree_walk_handles_rays_along_faces_and_inside(
        float ox, float oy, float oz, float dx, float dy, float dz, float limit, bool meets, float entry)
    {
        Vector3 inverse = AabbTree.Reciprocal(Vector3.Normalize(new Vector3(dx, dy, dz)));
        bool result = AabbTree.Enter(new Vector3(ox, oy, oz), inverse, Vector3.Zero, Vector3.One, limit, out float at);
        Assert.Equal(meets, result);
        if (meets)
            Assert.Equal(entry, at, 5);
    }
}
