namespace Vorn.Engine.Rendering;

/// <summary>A drawer for renderers of type <typeparamref name="T"/> (and kinds derived from it without their own drawer).</summary>
public abstract class RendererDrawer<T> : IRendererDrawer where T : Renderer
{
    void IRendererDrawer.Draw(Renderer renderer, Camera camera) => Draw((T)renderer, camera);

    /// <summary>Draws <paramref name="renderer"/> in <paramref name="camera"/>'s view. Main thread, while the view is drawn.</summary>
    protected abstract void Draw(T renderer, Camera camera);
}
