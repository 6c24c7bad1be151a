using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;
using PhysicsQueries = Vorn.Engine.Physics.Physics;

namespace Vorn.Engine.Tests.Physics;

public sealed class LayerTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_built_in_layers_have_their_names_and_unknown_names_have_no_layer()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("Hero"));
        Assert.Equal("Water", LayerMask.LayerToName(4));
        Assert.Equal("", LayerMask.LayerToName(9));
        Assert.Equal("", LayerMask.LayerToName(32));
        Assert.Equal(0, LayerMask.GetMask("Hero"));
    }

    [Fact]
    public void Named_layers_make_masks_and_a_name_belongs_to_one_layer()
    {
        LayerMask.SetLayerName(8, "Hero");
        LayerMask.SetLayerName(9, "House");

        Assert.Equal(8, LayerMask.NameToLayer("Hero"));
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Hero", "House", "Nothing"));
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(10, "Hero"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "Far"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("x").Layer = 32);

        LayerMask.SetLayerName(8, null);
        Assert.Equal(-1, LayerMask.NameToLayer("Hero"));
    }

    [Fact]
    public void Layer_names_belong_to_the_engine_instance()
    {
        LayerMask.SetLayerName(8, "Hero");
        using (new TestEngine())
            Assert.Equal(-1, LayerMask.NameToLayer("Hero"));
    }

    [Fact]
    public void A_mask_lets_through_only_its_layers_and_the_default_mask_skips_ignore_raycast()
    {
        LayerMask.SetLayerName(8, "Hero");
        LayerMask.SetLayerName(9, "House");
        GameObject house = Wall("house", 10, LayerMask.NameToLayer("House"));
        GameObject hero = Wall("hero", 20, LayerMask.NameToLayer("Hero"));
        GameObject ignored = Wall("ignored", 5, LayerMask.NameToLayer("Ignore Raycast"));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(PhysicsQueries.Raycast(ray, 50f, LayerMask.GetMask("Hero"), out RaycastHit hit));
        Assert.Same(hero, hit.GameObject);
        Assert.True(PhysicsQueries.Raycast(ray, 50f, LayerMask.GetMask("Hero", "House"), out hit));
        Assert.Same(house, hit.GameObject);
        Assert.False(PhysicsQueries.Raycast(ray, 15f, LayerMask.GetMask("Hero"), out _));
        Assert.False(PhysicsQueries.Raycast(ray, 50f, 0, out _));
        Assert.True(PhysicsQueries.Raycast(ray, out hit));
        Assert.Same(house, hit.GameObject);
        Assert.True(PhysicsQueries.Raycast(ray, 50f, PhysicsQueries.AllLayers, out hit));
        Assert.Same(ignored, hit.GameObject);

        // The layer is read at query time: moving an object to another layer takes effect at once.
        hero.Layer = LayerMask.NameToLayer("House");
        Assert.False(PhysicsQueries.Raycast(ray, 50f, LayerMask.GetMask("Hero"), out _));
    }

    private static GameObject Wall(string name, float z, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(0, 0, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        return go;
    }
}
