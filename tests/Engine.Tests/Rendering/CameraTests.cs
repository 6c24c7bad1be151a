using System.Drawing;
using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Rendering;

public class CameraTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>A camera in an unremarkable pose, so mixed-up axes show.</summary>
    internal static Camera MakeCamera(bool orthographic, string tag = "Untagged")
    {
        var go = new GameObject("camera") { Tag = tag };
        Camera camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.TargetSize = new Size(800, 400);
        go.Transform.Position = new Vector3(2, -3, -10);
        go.Transform.EulerAngles = new Vector3(15, 30, 10);
        return camera;
    }

    [Theory]
    [InlineData(false, 0, 0, 0)]
    [InlineData(false, 5, -2, 20)]
    [InlineData(false, -40, 10, 100)]
    [InlineData(false, 1, 1, -12)] // behind the camera
    [InlineData(true, 0, 0, 0)]
    [InlineData(true, 5, -2, 20)]
    [InlineData(true, -40, 10, 100)]
    [InlineData(true, 1, 1, -12)]
    public void World_point_through_screen_and_viewport_comes_back(bool orthographic, float x, float y, float z)
    {
        using var engine = new TestEngine();
        Camera camera = MakeCamera(orthographic);
        var world = new Vector3(x, y, z);

        Vector3 screen = camera.WorldToScreenPoint(world);
        Vector3 viewport = camera.WorldToViewportPoint(world);

        Near(world, camera.ScreenToWorldPoint(screen));
        Near(world, camera.ViewportToWorldPoint(viewport));
        Near(viewport, camera.ScreenToViewportPoint(screen), 1e-5f);
        Near(screen, camera.ViewportToScreenPoint(viewport), 1e-2f);
        Assert.Equal(Vector3.Dot(world - camera.Transform.Position, camera.Transform.Forward), screen.Z, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Centre_of_the_screen_lies_on_the_forward_axis(bool orthographic)
    {
        using var engine = new TestEngine();
        Camera camera = MakeCamera(orthographic);
        Vector3 onAxis = camera.Transform.Position + camera.Transform.Forward * 7f;

        Near(new Vector3(400, 200, 7), camera.WorldToScreenPoint(onAxis));
        Near(onAxis, camera.ScreenToWorldPoint(new Vector3(400, 200, 7)));
    }

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(false, 1, 1)]
    [InlineData(false, 0, 1)]
    [InlineData(false, 1, 0)]
    [InlineData(true, 0, 0)]
    [InlineData(true, 1, 1)]
    [InlineData(true, 0, 1)]
    [InlineData(true, 1, 0)]
    public void Viewport_corners_are_the_view_edges(bool orthographic, float vx, float vy)
    {
        using var engine = new TestEngine();
        Camera camera = MakeCamera(orthographic);
        const float depth = 8f;
        float halfH = orthographic ? camera.OrthographicSize : depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float halfW = halfH * 2f; // 800 × 400
        Transform t = camera.Transform;
        Vector3 expected = t.Position + t.Forward * depth
            + t.Right * halfW * (vx * 2 - 1) + t.Up * halfH * (vy * 2 - 1);

        Near(expected, camera.ViewportToWorldPoint(new Vector3(vx, vy, depth)));
        Near(new Vector3(vx * 800, vy * 400, depth), camera.WorldToScreenPoint(expected), 1e-2f);
    }

    [Fact]
    public void Perspective_point_at_negative_depth_lies_behind_on_the_same_line()
    {
        using var engine = new TestEngine();
        Camera camera = MakeCamera(orthographic: false);
        Vector3 position = camera.Transform.Position;
        var pixel = new Vector3(100, 300, 0);

        Vector3 front = camera.ScreenToWorldPoint(pixel with { Z = 5 });
        Vector3 back = camera.ScreenToWorldPoint(pixel with { Z = -5 });

        Near(position - (front - position), back);
    }

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(false, 123, 321)]
    [InlineData(false, 800, 400)]
    [InlineData(true, 0, 0)]
    [InlineData(true, 123, 321)]
    [InlineData(true, 800, 400)]
    public void ScreenPointToRay_passes_through_the_unprojected_point(bool orthographic, float sx, float sy)
    {
        using var engine = new TestEngine();
        Camera camera = MakeCamera(orthographic);

        var ray = camera.ScreenPointToRay(new Vector3(sx, sy, 0));

        Vector3 expectedOrigin = orthographic
            ? camera.ScreenToWorldPoint(new Vector3(sx, sy, camera.NearClipPlane))
            : camera.Transform.Position;
        Near(expectedOrigin, ray.Origin);
        Vector3 target = camera.ScreenToWorldPoint(new Vector3(sx, sy, 25));
        Near(target, ray.GetPoint(Vector3.Distance(ray.Origin, target)));
        if (orthographic)
            Near(camera.Transform.Forward, ray.Direction, 1e-5f);
    }

    [Theory]
    [InlineData(false, 0.25f, 0.75f, 0.3f)] // the near plane
    [InlineData(false, 0.6f, 0.1f, 1000f)] // the far plane
    [InlineData(false, 0.5f, 0.5f, 40f)]
    [InlineData(true, 0.25f, 0.75f, 0.3f)]
    [InlineData(true, 0.6f, 0.1f, 1000f)]
    [InlineData(true, 0.5f, 0.5f, 40f)]
    public void ProjectionMatrix_agrees_with_the_viewport_mapping(bool orthographic, float vx, float vy, float depth)
    {
        using var engine = new TestEngine();
        Camera camera = MakeCamera(orthographic);
        Vector3 world = camera.ViewportToWorldPoint(new Vector3(vx, vy, depth));

        Vector3 view = Vector3.Transform(world, camera.WorldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(view, 1), camera.ProjectionMatrix);

        Assert.Equal(depth, view.Z, 2);
        Assert.Equal(vx * 2 - 1, clip.X / clip.W, 4);
        Assert.Equal(vy * 2 - 1, clip.Y / clip.W, 4);
        float n = camera.NearClipPlane, f = camera.FarClipPlane;
        float expectedDepth = orthographic ? (depth - n) / (f - n) : f * (depth - n) / ((f - n) * depth);
        Assert.Equal(expectedDepth, clip.Z / clip.W, 4);
    }

    [Fact]
    public void Pixel_size_follows_the_screen_unless_a_target_size_is_set()
    {
        using var engine = new TestEngine();
        (int width, int height) = (Screen.Width, Screen.Height);
        try
        {
            Screen.Width = 1920;
            Screen.Height = 1080;
            Camera camera = new GameObject("camera").AddComponent<Camera>();

            Assert.Equal((1920, 1080), (camera.PixelWidth, camera.PixelHeight));
            Assert.Equal(16f / 9f, camera.Aspect, 5);

            camera.TargetSize = new Size(300, 600);
            Assert.Equal(0.5f, camera.Aspect, 5);

            camera.TargetSize = new Size(0, 0);
            Assert.Equal((1, 1), (camera.PixelWidth, camera.PixelHeight));
        }
        finally
        {
            (Screen.Width, Screen.Height) = (width, height);
        }
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_on_an_active_object_tagged_MainCamera()
    {
        using var engine = new TestEngine();
        Assert.Null(Camera.Main);
        MakeCamera(false, tag: "Untagged");
        Camera disabled = MakeCamera(false, tag: "MainCamera");
        disabled.Enabled = false;
        Camera inactive = MakeCamera(false, tag: "MainCamera");
        inactive.GameObject.SetActive(false);
        Assert.Null(Camera.Main);

        Camera first = MakeCamera(false, tag: "MainCamera");
        MakeCamera(false, tag: "MainCamera");

        Assert.Same(first, Camera.Main);
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.NotSame(first, Camera.Main);
        Assert.NotNull(Camera.Main);
    }
}
