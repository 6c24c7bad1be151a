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
}
