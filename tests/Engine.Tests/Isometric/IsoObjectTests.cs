using System.Numerics;
using Vorn.Engine.Isometric;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Tests.Isometric;

public sealed class IsoObjectTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static IsoWorld MakeWorld(float tileSize)
    {
        IsoWorld world = new GameObject($"world {tileSize}").AddComponent<IsoWorld>();
        world.TileSize = tileSize;
        return world;
    }

    [Fact]
    public void An_object_is_placed_from_its_isometric_position_keeping_its_depth_and_read_back()
    {
        MakeWorld(2f);
        var go = new GameObject("tile");
        go.Transform.Position = new Vector3(0, 0, 20.5f);
        IsoObject iso = go.AddComponent<IsoObject>();

        iso.Position = new Vector3(5, 3, 0);
        Assert.Equal(new Vector3(0, 0, 20.5f), go.Transform.Position); // recording alone moves nothing
        Assert.True(iso.UpdateTransform());
        Assert.Equal(4f, go.Transform.Position.X, 5); // (5 - 3) × 2
        Assert.Equal(8f, go.Transform.Position.Y, 4); // (5 + 3) × 2 × 0.5
        Assert.Equal(20.5f, go.Transform.Position.Z);

        go.Transform.Position = new Vector3(-2, 5, 20.5f);
        Assert.True(iso.ReadTransform());
        Assert.Equal(2f, iso.Position.X, 4);
        Assert.Equal(3f, iso.Position.Y, 4);

        Assert.True(iso.SetPosition(new Vector3(1, 1, 0)));
        Assert.Equal(new Vector3(0, 2, 20.5f), go.Transform.Position);
    }

    [Fact]
    public void An_object_under_a_parent_lands_on_the_world_position_of_its_cell()
    {
        MakeWorld(1f);
        var parent = new GameObject("CanvasItemMain");
        parent.Transform.Position = new Vector3(100, 50, 1);
        var go = new GameObject("item");
        go.Transform.SetParent(parent.Transform);
        IsoObject iso = go.AddComponent<IsoObject>();

        iso.SetPosition(new Vector3(2, 2, 0));

        Assert.Equal(new Vector3(0, 2, 0), go.Transform.Position); // its world depth, as it was
        Assert.Equal(new Vector3(-100, -48, -1), go.Transform.LocalPosition);
    }

    [Fact]
    public void The_object_uses_its_own_world_else_the_latest_enabled_one_and_without_any_stays_put()
    {
        var go = new GameObject("tile");
        IsoObject iso = go.AddComponent<IsoObject>();
        iso.Position = new Vector3(1, 0, 0);
        Assert.Null(IsoWorld.Current);
        Assert.False(iso.UpdateTransform());
        Assert.False(iso.ReadTransform());
        Assert.Equal(Vector3.Zero, go.Transform.Position);

        IsoWorld first = MakeWorld(1f);
        IsoWorld second = MakeWorld(3f);
        Assert.Same(second, IsoWorld.Current);
        iso.UpdateTransform();
        Assert.Equal(3f, go.Transform.Position.X);

        second.Enabled = false;
        Assert.Same(first, IsoWorld.Current);
        iso.UpdateTransform();
        Assert.Equal(1f, go.Transform.Position.X);

        iso.World = second; // an explicit world is used even when another is current
        iso.UpdateTransform();
        Assert.Equal(3f, go.Transform.Position.X);

        EngineObject.DestroyImmediate(second.GameObject);
        iso.UpdateTransform();
        Assert.Equal(1f, go.Transform.Position.X);

        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(IsoWorld.Current);
    }
}
