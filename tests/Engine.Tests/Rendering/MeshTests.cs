using System.Numerics;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Color = Vorn.Engine.Math.Color;

namespace Vorn.Engine.Tests.Rendering;

public sealed class MeshTests : IDisposable
{
    public void Dispose() => GameLoop.Reset();

    private static Mesh Quad() => new("quad")
    {
        Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
        Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    [Fact]
    public void Lists_are_copied_in_and_out_and_bounds_follow_the_vertices()
    {
        Mesh mesh = Quad();
        Vector3[] vertices = mesh.Vertices;
        vertices[0] = new Vector3(100, 100, 100);

        Assert.Equal(new Vector3(-1, -1, 0), mesh.Vertices[0]);
        Assert.Equal((new Vector3(-1, -1, 0), new Vector3(1, 1, 0)), (mesh.Bounds.Min, mesh.Bounds.Max));
        int version = mesh.Version;
        mesh.Uv2 = [new(0, 0), new(0, 0.5f), new(0.5f, 0.5f), new(0.5f, 0)];
        Assert.True(mesh.Version > version);
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Uv2[2]);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "multiple of 3")]
    [InlineData(new[] { 0, 1, 4 }, "Triangle index 4")]
    [InlineData(new[] { 0, -1, 2 }, "Triangle index -1")]
    public void Triangles_must_come_in_threes_and_name_vertices(int[] triangles, string reason)
    {
        Mesh mesh = Quad();

        var e = Assert.ThrowsAny<ArgumentException>(() => mesh.Triangles = triangles);

        Assert.Contains(reason, e.Message);
        Assert.Equal(6, mesh.Triangles.Length);
    }

    [Fact]
    public void Per_vertex_lists_of_another_length_are_refused_and_a_new_vertex_count_drops_what_no_longer_fits()
    {
        Mesh mesh = Quad();

        Assert.Throws<ArgumentException>(() => mesh.Colors = [Color.White]);
        mesh.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];

        Assert.Empty(mesh.Triangles);
        Assert.Empty(mesh.Uv);
        mesh.Triangles = [0, 1, 2];
        Assert.Equal(3, mesh.TriangleSpan.Length);
    }

    [Fact]
    public void Mesh_renderer_is_culled_by_its_filters_mesh_in_the_world()
    {
        var log = new List<string>();
        GameLoop.Reset(new EngineOptions { Rendering = new RecordingRenderBackend(log) });
        Screen.Width = 1280;
        Screen.Height = 720;
        Camera camera = new GameObject("cam").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var inView = new GameObject("in view");
        inView.AddComponent<MeshFilter>().Mesh = Quad();
        MeshRenderer seen = inView.AddComponent<MeshRenderer>();
        var far = new GameObject("far away");
        far.AddComponent<MeshFilter>().SharedMesh = Quad();
        far.AddComponent<MeshRenderer>();
        far.Transform.Position = new Vector3(50, 0, 0);

        var visible = new List<Renderer>();
        RenderPipeline.Current.GetVisibleRenderers(camera, visible);

        Assert.Equal([seen], visible);
        Assert.Equal((new Vector3(-1, -1, 0), new Vector3(1, 1, 0)), (seen.Bounds.Min, seen.Bounds.Max));
        Assert.Equal((-1, new Vector4(1, 1, 0, 0)), (seen.LightmapIndex, seen.LightmapScaleOffset));
    }

    [Fact]
    public void Lightmap_records_are_copied_belong_to_the_engine_and_go_with_a_reset()
    {
        var texture = new Texture2D("lm", 2, 2, []);
        var records = new[] { new LightmapData { LightmapColor = texture } };
        LightmapSettings.Lightmaps = records;
        LightmapSettings.LightmapsMode = LightmapsMode.CombinedDirectional;
        records[0] = new LightmapData();

        Assert.Same(texture, LightmapSettings.Lightmaps[0].LightmapColor);
        Assert.Same(texture, RenderPipeline.Current.Lightmaps.ColorAt(0));
        Assert.Null(RenderPipeline.Current.Lightmaps.ColorAt(1));
        Assert.Null(RenderPipeline.Current.Lightmaps.ColorAt(-1));

        GameLoop.Reset();

        Assert.Empty(LightmapSettings.Lightmaps);
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
    }
}
