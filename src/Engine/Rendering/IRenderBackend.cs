using Vorn.Engine.UI;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Draws frames: installed through <see cref="Loop.EngineOptions.Rendering"/>, driven by the engine's
/// <see cref="RenderPipeline"/>, which culls and orders the renderers and hands each to the drawer registered for
/// its kind. Per frame, on the main thread after the frame step: <see cref="BeginFrame"/>, then for each camera
/// (lowest depth first) <see cref="BeginCamera"/>, its renderers' drawers, <see cref="EndCamera"/>; then
/// <see cref="DrawCanvases"/> and <see cref="EndFrame"/>.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Registers the backend's drawers, once when an engine instance starts with this backend.</summary>
    void RegisterDrawers(RendererDrawers drawers);

    /// <summary>A frame begins; <paramref name="cameraCount"/> cameras will draw (none: clear the screen).</summary>
    void BeginFrame(int cameraCount);

    /// <summary>Clears as the camera asks and sets up its view and projection.</summary>
    void BeginCamera(Camera camera);

    /// <summary>The camera's renderers have been drawn: undo its view set-up.</summary>
    void EndCamera(Camera camera);

    /// <summary>Draws the root canvases over the views, in the order given (later on top).</summary>
    void DrawCanvases(IReadOnlyList<Canvas> rootCanvases);

    /// <summary>The frame is complete: show it.</summary>
    void EndFrame();
}
