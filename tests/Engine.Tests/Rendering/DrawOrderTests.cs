using System.Numerics;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Timing;
using Vorn.Engine.UI;
using Vorn.Engine.Math;

namespace Vorn.Engine.Tests.Rendering;

public sealed class DrawOrderTests : IDisposable
{
    private readonly List<string> _log = [];
    private readonly Camera _camera;

    public DrawOrderTests()
    {
        GameLoop.Reset(new EngineOptions { TimeSource = new ManualTimeSource(), Rendering = new RecordingRenderBackend(_log) });
        Screen.Width = 1280;
        Screen.Height = 720;
        _camera = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -10);
        _camera.Orthographic = true;
    }

    public void Dispose() => GameLoop.Reset();

    private static TestRenderer Sprite(string name, float x = 0, float z = 0, int order = 0, string? layer = null)
    {
        TestRenderer r = new GameObject(name).AddComponent<TestRenderer>();
        r.Box = new Bounds(Vector3.Zero, new Vector3(1, 1, 0));
        r.Transform.Position = new Vector3(x, 0, z);
        r.SortingOrder = order;
        if (layer is not null)
            r.SortingLayerName = layer;
        return r;
    }

    private List<string> Drawn()
    {
        var visible = new List<Renderer>();
        RenderPipeline.Current.GetVisibleRenderers(_camera, visible);
        return visible.Select(r => r.Name).ToList();
    }

    [Fact]
    public void Layer_comes_first_then_order_in_layer_then_farther_first()
    {
        SortingLayer.Add("Ground");
        SortingLayer.Add("Items");
        Sprite("item near", z: 1, layer: "Items");
        Sprite("ground far high order", z: 30, order: 99, layer: "Ground");
        Sprite("item far", z: 20, layer: "Items");
        Sprite("default order 5", order: 5);
        Sprite("default order -1 near", z: -5, order: -1);
        Sprite("default order -1 far", z: 5, order: -1);

        Assert.Equal(
            ["default order -1 far", "default order -1 near", "default order 5", "ground far high order", "item far", "item near"],
            Drawn());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Depth_alone_orders_the_world_maps_ground_and_items_by_which_way_the_camera_looks(bool lookingBack)
    {
        // Ground at z = (isoX + isoY) / 1000 + 10, items at + 20, in one layer and order: depth decides. Seen along
        // +z the items lie farther and draw first; seen from beyond them along -z the ground lies farther.
        if (lookingBack)
        {
            _camera.Transform.Position = new Vector3(0, 0, 100);
            _camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        }
        for (int i = 0; i < 2; i++)
        {
            float iso = i * 7;
            Sprite($"item {i}", x: i, z: iso / 1000 + 20);
            Sprite($"ground {i}", x: i, z: iso / 1000 + 10);
        }
        Assert.Equal(lookingBack ? ["ground 0", "ground 1", "item 0", "item 1"] : ["item 1", "item 0", "ground 1", "ground 0"], Drawn());
    }

    [Fact]
    public void Equal_distances_keep_creation_order_and_a_changed_order_moves_at_once()
    {
        TestRenderer a = Sprite("a");
        Sprite("b");
        Sprite("c");
        Assert.Equal(["a", "b", "c"], Drawn());

        a.SortingOrder = 1;
        Assert.Equal(["b", "c", "a"], Drawn());
        a.SortingOrder = 0;
        Assert.Equal(["a", "b", "c"], Drawn());
    }

    [Fact]
    public void Distance_is_along_the_cameras_forward_axis_not_from_its_position()
    {
        // Far off to the side but near along the axis: drawn after the one straight ahead and farther back.
        Sprite("side", x: 4, z: 0);
        Sprite("ahead", x: 0, z: 1);
        Assert.Equal(["ahead", "side"], Drawn());
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(8.5f, 0f, true)]    // the half-width is 5 × 16/9 ≈ 8.9, so this box still reaches inside
    [InlineData(9.6f, 0f, false)]   // wholly right of the view
    [InlineData(0f, 5.6f, false)]   // wholly above it
    [InlineData(0f, 0f, false, -20f)] // behind the camera
    [InlineData(0f, 0f, false, 1000f)] // past the far plane
    public void Cameras_cull_by_renderer_bounds(float x, float y, bool seen, float z = 0)
    {
        TestRenderer r = Sprite("r", x: x, z: z);
        r.Transform.Position = new Vector3(x, y, z);
        Assert.Equal(seen ? ["r"] : [], Drawn());
    }

    [Fact]
    public void A_moved_renderer_is_culled_where_it_is_now()
    {
        TestRenderer r = Sprite("r", x: 50);
        Assert.Empty(Drawn());
        r.Transform.Position = Vector3.Zero;
        Assert.Equal(["r"], Drawn());
    }

    [Fact]
    public void A_frame_draws_each_camera_by_depth_then_the_root_canvases_by_sorting_order()
    {
        Camera overlay = new GameObject("overlay").AddComponent<Camera>();
        overlay.Depth = 5;
        overlay.Transform.Position = new Vector3(0, 0, -10);
        _camera.Depth = 1;
        Sprite("s");
        var top = new GameObject("top").AddComponent<Canvas>();
        top.SortingOrder = 2;
        var bottom = new GameObject("bottom").AddComponent<Canvas>();
        var nested = new GameObject("nested").AddComponent<Canvas>();
        nested.Transform.SetParent(bottom.Transform);

        RenderPipeline.Current.Render();

        Assert.Equal(["frame 2", "camera cam", "s", "camera overlay", "s", "canvas bottom", "canvas top"], _log);
    }
}
