namespace Vorn.Engine.Rendering;

/// <summary>
/// Draws one kind of renderer for a backend. Registered with <see cref="RendererDrawers.Register"/>; called on
/// the main thread while a camera's view is drawn, for each visible renderer of its kind, in draw order.
/// </summary>
public interface IRendererDrawer
{
    /// <summary>Draws <paramref name="renderer"/> in <paramref name="camera"/>'s view (set up by the backend).</summary>
    void Draw(Renderer renderer, Camera camera);
}
