using System.Numerics;
using Vorn.Engine.Loop;
using Vorn.Engine.UI;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Turns the registries into a frame for the render backend: the enabled cameras by depth, for each the
/// registered renderers whose bounds meet its frustum, in draw order (sorting layer, then order in layer, then
/// distance along the camera's forward axis, farther first), each through the drawer of its kind; then the root
/// canvases by sorting order. Steady-state frames allocate nothing. Main thread, after the frame step.
/// </summary>
public sealed class RenderPipeline
{
    // A cached delegate: sorting a span with a struct comparer boxes it (and makes a delegate) on every call.
    private static readonly Comparison<VisibleRenderer> s_fartherFirst = static (a, b) =>
    {
        // Within one layer and order: farther first, then the older renderer first, so equal distances never flicker.
        int c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Renderer.CreationOrder.CompareTo(b.Renderer.CreationOrder);
    };

    private readonly EngineRuntime _runtime;
    private readonly Plane[] _planes = new Plane[6];
    private readonly List<Camera> _cameras = [];
    private readonly List<Canvas> _canvases = [];
    private VisibleRenderer[] _visible = new VisibleRenderer[256];

    internal RenderPipeline(EngineRuntime runtime, IRenderBackend? backend)
    {
        _runtime = runtime;
        Backend = backend;
        backend?.RegisterDrawers(Drawers);
    }

    /// <summary>The current engine's pipeline.</summary>
    public static RenderPipeline Current => EngineRuntime.Current.Pipeline;

    /// <summary>The backend frames go to; null draws nothing.</summary>
    public IRenderBackend? Backend { get; }

    /// <summary>The drawers of the backend, by renderer kind.</summary>
    public RendererDrawers Drawers { get; } = new();

    /// <summary>The scene's lightmap records (see <see cref="LightmapSettings"/>).</summary>
    public LightmapRecords Lightmaps { get; } = new();

    /// <summary>This frame's debug lines (see <see cref="DebugDraw"/>); emptied after every frame.</summary>
    public DebugShapes DebugShapes { get; } = new();

    /// <summary>How many renderers the last frame handed to drawers, over all cameras.</summary>
    public int LastDrawnCount { get; private set; }

    /// <summary>Draws one frame through the backend (nothing without one).</summary>
    public void Render()
    {
        if (Backend is not { } backend)
        {
            DebugShapes.Clear();
            return;
        }
        CamerasInDrawOrder(_cameras);
        IDebugDrawBackend? debug = DebugShapes.Enabled && DebugShapes.Count > 0 ? backend as IDebugDrawBackend : null;
        backend.BeginFrame(_cameras.Count);
        int drawn = 0;
        foreach (Camera camera in _cameras)
        {
            backend.BeginCamera(camera);
            int count = Cull(camera);
            for (int i = 0; i < count; i++)
            {
                Renderer r = _visible[i].Renderer;
                if (Drawers.For(r) is { } drawer)
                {
                    drawer.Draw(r, camera);
                    drawn++;
                }
            }
            debug?.DrawDebugShapes(DebugShapes, camera);
            backend.EndCamera(camera);
        }
        DebugShapes.Clear();
        LastDrawnCount = drawn;
        Canvas.GetRootCanvasesInDrawOrder(_canvases);
        backend.DrawCanvases(_canvases);
        backend.EndFrame();
        _cameras.Clear();
        _canvases.Clear();
    }

    /// <summary>Fills <paramref name="cameras"/> (cleared first) with the enabled cameras, lowest depth first, then in creation order.</summary>
    public void CamerasInDrawOrder(List<Camera> cameras)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        cameras.Clear();
        foreach (Camera c in _runtime.Cameras)
        {
            int at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth > c.Depth)
                at--;
            cameras.Insert(at, c);
        }
    }

    /// <summary>Fills <paramref name="visible"/> (cleared first) with what <paramref name="camera"/> sees, in draw order.</summary>
    public void GetVisibleRenderers(Camera camera, List<Renderer> visible)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(visible);
        visible.Clear();
        int count = Cull(camera);
        for (int i = 0; i < count; i++)
            visible.Add(_visible[i].Renderer);
    }

    /// <summary>
    /// True when the group is already in draw order: the common case of a flat world, where every sprite of a
    /// layer lies at one depth, so a frame costs one pass instead of a sort.
    /// </summary>
    private static bool InOrder(ReadOnlySpan<VisibleRenderer> group)
    {
        for (int i = 1; i < group.Length; i++)
        {
            if (s_fartherFirst(group[i - 1], group[i]) > 0)
                return false;
        }
        return true;
    }

    private int Cull(Camera camera)
    {
        GeometryUtility.CalculateFrustumPlanes(camera, _planes);
        Vector3 eye = camera.Transform.Position;
        Vector3 forward = camera.Transform.Forward;
        if (_visible.Length < _runtime.Renderers.Count)
            Array.Resize(ref _visible, System.Math.Max(_runtime.Renderers.Count, _visible.Length * 2));
        int count = 0;
        IReadOnlyList<RendererBucket> buckets = _runtime.Renderers.Buckets;
        for (int b = 0; b < buckets.Count; b++)
        {
            List<Renderer> items = buckets[b].Items;
            int start = count;
            for (int i = 0; i < items.Count; i++)
            {
                Renderer r = items[i];
                Math.Bounds bounds = r.Bounds;
                if (!GeometryUtility.TestPlanesAABB(_planes, bounds))
                    continue;
                _visible[count++] = new VisibleRenderer(r, Vector3.Dot(bounds.Center - eye, forward));
            }
            if (count - start > 1 && !InOrder(_visible.AsSpan(start, count - start)))
                _visible.AsSpan(start, count - start).Sort(s_fartherFirst);
        }
        return count;
    }
}
