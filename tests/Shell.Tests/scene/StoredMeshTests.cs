using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Serialization;
using Vorn.Shell.Scenes;

namespace Vorn.Shell.Tests.Scenes;

public sealed class StoredMeshTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_template_mesh_reaches_the_mesh_filter_and_lists_of_another_length_are_left_out()
    {
        var template = new ObjectTemplate("quad.json", """
            { "objects": [ { "name": "Quad", "components": [
                { "type": "MeshRenderer" },
                { "type": "StoredMesh", "fields": {
                    "Vertices": [[0, 0, 0], [0, 1, 0], [1, 1, 0], [1, 0, 0]],
                    "Uv": [[0, 0]],
                    "Uv2": [[0, 0], [0, 0.5], [0.5, 0.5], [0.5, 0]],
                    "Colors": ["#FF0000", "#00FF00", "#0000FF", "#FFFFFF"],
                    "Triangles": [0, 1, 2, 0, 2, 3] } } ] } ] }
            """);

        GameObject quad = template.Instantiate();

        Mesh mesh = quad.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Same(quad.GetComponent<StoredMesh>()!.Mesh, mesh);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Empty(mesh.Uv);
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Uv2[2]);
        Assert.Equal(6, mesh.Triangles.Length);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.Bounds.Center);
    }
}
