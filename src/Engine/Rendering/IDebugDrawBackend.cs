namespace Vorn.Engine.Rendering;

/// <summary>
/// A render backend that draws debug lines. The pipeline calls it for each camera after its renderers and before
/// <see cref="IRenderBackend.EndCamera"/>, while <see cref="DebugDraw.Enabled"/> is on and lines were added. Main thread.
/// </summary>
public interface IDebugDrawBackend
{
    /// <summary>Draws <paramref name="shapes"/>' lines in <paramref name="camera"/>'s view, over what it drew.</summary>
    void DrawDebugShapes(DebugShapes shapes, Camera camera);
}
