using System.Numerics;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Rendering;

public sealed class RendererDrawerTests : IDisposable
{
    public void Dispose() => GameLoop.Reset();

    /// <summary>A kind the backend knows nothing of, added with its own drawer.</summary>
    public sealed class TrailRenderer : Renderer
    {
        public override Vorn.Engine.Math.Bounds LocalBounds => new(Vector3.Zero, Vector3.One);
    }

    public class GlowSprite : SpriteRenderer
    {
    }

    private sealed class Backend(List<string> log) : IRenderBackend
    {
        public void RegisterDrawers(RendererDrawers drawers) => drawers.Register<SpriteRenderer>(new Named("sprite", log));

        public void BeginFrame(int cameraCount)
        {
        }

        public void BeginCamera(Camera camera)
        {
        }

        public void EndCamera(Camera camera)
        {
        }

        public void DrawCanvases(IReadOnlyList<Canvas> rootCanvases)
        {
        }

        public void EndFrame()
        {
        }
    }

    private sealed class Named(string kind, List<string> log) : IRendererDrawer
    {
        public void Draw(Renderer renderer, Camera camera) => log.Add($"{kind}:{renderer.Name}");
    }

    [Fact]
    public void Each_kind_goes_to_its_own_drawer_a_derived_kind_to_its_bases_and_a_kind_without_one_is_skipped()
    {
        var log = new List<string>();
        GameLoop.Reset(new EngineOptions { Rendering = new Backend(log) });
        Screen.Width = 1280;
        Screen.Height = 720;
        new GameObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var texture = new Texture2D("t", 4, 4, []);
        var sprite = new Sprite("s", texture, new Vorn.Engine.Math.Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        new GameObject("plain").AddComponent<SpriteRenderer>().Sprite = sprite;
        new GameObject("glow").AddComponent<GlowSprite>().Sprite = sprite;
        new GameObject("trail").AddComponent<TrailRenderer>();

        RenderPipeline.Current.Render();
        Assert.Equal(["sprite:plain", "sprite:glow"], log);

        log.Clear();
        RenderPipeline.Current.Drawers.Register<TrailRenderer>(new Named("trail", log));
        RenderPipeline.Current.Render();
        Assert.Equal(["sprite:plain", "sprite:glow", "trail:trail"], log);
        Assert.Equal(3, RenderPipeline.Current.LastDrawnCount);
    }
}
