using System.Numerics;
using Vorn.Engine.Isometric;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;
using Vorn.Engine.Serialization;
using PhysicsQueries = Vorn.Engine.Physics.Physics;

namespace Vorn.Engine.Tests.Physics;

public sealed class SceneDocumentColliderTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_template_puts_its_objects_on_layers_with_colliders_and_an_isometric_world_set_up()
    {
        const string json = """
            { "objects": [
              { "name": "City",
                "components": [ { "type": "IsoWorld", "fields": { "TileSize": 2.5, "TileAngle": 30 } } ],
                "children": [
                  { "name": "House", "layer": 9,
                    "components": [
                      { "type": "Transform", "fields": { "LocalPosition": [0, 0, 10] } },
                      { "type": "BoxCollider", "fields": { "Size": [2, 2, 2] } } ] },
                  { "name": "Hero", "layer": 8,
                    "components": [
                      { "type": "Transform", "fields": { "LocalPosition": [0, 0, 5] } },
                      { "type": "CapsuleCollider", "fields": { "Radius": 0.25, "Height": 1 } } ] } ] } ] }
            """;
        LayerMask.SetLayerName(8, "Hero");
        LayerMask.SetLayerName(9, "House");

        GameObject city = new ObjectTemplate("city.json", json).Instantiate();

        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(PhysicsQueries.Raycast(ray, 50f, LayerMask.GetMask("House"), out RaycastHit hit));
        Assert.Equal("House", hit.GameObject!.Name);
        Assert.Equal(9f, hit.Distance, 4);
        Assert.True(PhysicsQueries.Raycast(ray, 50f, LayerMask.GetMask("Hero"), out hit));
        Assert.Equal("Hero", hit.GameObject!.Name);
        Assert.Equal(4.75f, hit.Distance, 4);

        IsoWorld world = city.GetComponent<IsoWorld>()!;
        Assert.Same(world, IsoWorld.Current);
        Assert.Equal((2.5f, 30f), (world.TileSize, world.TileAngle));
    }

    [Theory]
    [InlineData("32")]
    [InlineData("-1")]
    [InlineData("1.5")]
    [InlineData("\"Hero\"")]
    public void A_layer_outside_0_to_31_is_refused_naming_the_object(string layer)
    {
        string json = $$"""{ "objects": [ { "name": "Wall", "layer": {{layer}} } ] }""";

        var e = Assert.Throws<ObjectDocumentException>(() => new ObjectTemplate("wall.json", json).Instantiate());

        Assert.Contains("wall.json: object 'Wall': \"layer\" must be a whole number from 0 to 31", e.Message);
    }
}
