using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>A render backend that notes what it is asked to draw, by renderer name, per camera.</summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly List<string>? _log;

    /// <param name="log">Where to note every call; null keeps nothing (for allocation counts).</param>
    public RecordingRenderBackend(List<string>? log = null)
    {
        _log = log;
        Drawer = new NameDrawer(log);
    }

    public IRendererDrawer Drawer { get; }

    public int Frames { get; private set; }

    public void RegisterDrawers(RendererDrawers drawers) => drawers.Register<Renderer>(Drawer);

    public void BeginFrame(int cameraCount) => _log?.Add($"frame {cameraCount}");

    public void BeginCamera(Camera camera) => _log?.Add("camera " + camera.Name);

    public void EndCamera(Camera camera)
    {
    }

    public void DrawCanvases(IReadOnlyList<Canvas> rootCanvases)
    {
        if (_log is null)
            return;
        foreach (Canvas c in rootCanvases)
            _log.Add("canvas " + c.Name);
    }

    public void EndFrame() => Frames++;

    private sealed class NameDrawer(List<string>? log) : IRendererDrawer
    {
        public void Draw(Renderer renderer, Camera camera) => log?.Add(renderer.Name);
    }
}
