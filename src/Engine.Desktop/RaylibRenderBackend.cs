using Raylib_cs;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Draws the engine's frames in the raylib window: each camera's view in world space (sprites as textured quads
/// batched per texture, lines as bands, meshes through our lightmap shader, through the drawers registered per
/// renderer kind; debug lines over them while switched on), then the canvases on top, saving a screenshot when
/// one was asked for. A frame is handed to the driver at its end but shown (the buffers swapped) only when the
/// next one begins: a software rasteriser then draws it while the game runs the next frame's step and the
/// frame pacer waits, instead of holding the main thread at the swap. The window shows each frame one step
/// later; pictures saved are read from the frame itself, so they are unchanged. Textures are uploaded when first drawn and released
/// when their engine texture is destroyed. Its drawing members are called by the engine's render pipeline on the
/// main thread between <see cref="Open"/> and <see cref="Close"/>, which the desktop host calls around its window.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDebugDrawBackend
{
    private readonly TextureCache _textures = new();
    private readonly QuadBatch _batch = new();
    private readonly SpriteDrawer _sprites;
    private readonly LineDrawer _lines;
    private readonly MeshCache _meshCache = new();
    private readonly MeshDrawer _meshes;
    private readonly DebugLineDrawer _debugLines;
    private LightmapShader? _lightmapShader;
    private FontCache? _fonts;
    private CanvasDrawer? _canvases;
    private string? _screenshot;
    private bool _unshown;

    public RaylibRenderBackend()
    {
        _sprites = new SpriteDrawer(_textures, _batch);
        _lines = new LineDrawer(_batch);
        _meshes = new MeshDrawer(_textures, _meshCache, _batch, () => _lightmapShader);
        _debugLines = new DebugLineDrawer(_batch);
    }

    /// <summary>How many meshes are on the GPU now. Main thread.</summary>
    public int MeshCount => _meshCache.Count;

    /// <summary>How many textures are on the GPU now (each engine texture once, until it is destroyed). Main thread.</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Batch runs (draw calls before rlgl's own splits) the world views of the last frame took. Main thread.</summary>
    public int LastFrameQuadRuns { get; private set; }

    /// <summary>Quads the world views of the last frame drew through the batch. Main thread.</summary>
    public int LastFrameQuads { get; private set; }

    /// <summary>Saves a picture of the next frame shown to <paramref name="path"/> (folders are created). Main thread.</summary>
    public void RequestScreenshot(string path) => _screenshot = path ?? throw new ArgumentNullException(nameof(path));

    /// <summary>The window is open: prepares the UI font (<paramref name="ttf"/>, one TrueType face named <paramref name="fontName"/>).</summary>
    internal void Open(string fontName, byte[] ttf)
    {
        _fonts = new FontCache(fontName, ttf);
        _canvases = new CanvasDrawer(_textures, _fonts);
        _lightmapShader = LightmapShader.Create();
    }

    /// <summary>The window is closing: shows the last frame, releases the GPU textures and the font.</summary>
    internal void Close()
    {
        ShowLastFrame();
        _lightmapShader?.Dispose();
        _lightmapShader = null;
        _meshCache.Dispose();
        _textures.Dispose();
        _fonts?.Dispose();
        _fonts = null;
        _canvases = null;
    }

    // Swaps in the frame drawn last, once; the swap waits until the driver has finished drawing it.
    private void ShowLastFrame()
    {
        if (!_unshown)
            return;
        _unshown = false;
        Raylib.SwapScreenBuffer();
    }

    public void RegisterDrawers(RendererDrawers drawers)
    {
        drawers.Register<SpriteRenderer>(_sprites);
        drawers.Register<LineRenderer>(_lines);
        drawers.Register<Particles.ParticleSystemRenderer>(new ParticleDrawer(_textures, _batch));
        drawers.Register<MeshRenderer>(_meshes);
    }

    /// <summary>Draws the frame's debug lines over the camera's view; main thread, before <see cref="EndCamera"/>.</summary>
    public void DrawDebugShapes(DebugShapes shapes, Camera camera) => _debugLines.Draw(shapes);

    public void BeginFrame(int cameraCount)
    {
        _batch.ResetCounters();
        ShowLastFrame();
        Raylib.BeginDrawing();
        if (cameraCount == 0)
            Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    public void BeginCamera(Camera camera) => CameraView.Begin(camera);

    public void EndCamera(Camera camera)
    {
        _batch.Flush();
        CameraView.End();
    }

    public void DrawCanvases(IReadOnlyList<Canvas> rootCanvases) => _canvases?.Draw(rootCanvases, Raylib.GetScreenHeight());

    public void EndFrame()
    {
        if (_screenshot is { } path)
        {
            _screenshot = null;
            Screenshot.Save(path);
        }
        // What EndDrawing does, but the swap: the drawing is handed over now, shown when the next frame begins.
        Rlgl.DrawRenderBatchActive();
        GlFlush.Run();
        Raylib.PollInputEvents();
        _unshown = true;
        LastFrameQuadRuns = _batch.Runs;
        LastFrameQuads = _batch.Quads;
        _sprites.ForgetLast();
        _textures.ReleaseDestroyed();
        _meshCache.ReleaseDestroyed();
    }
}
