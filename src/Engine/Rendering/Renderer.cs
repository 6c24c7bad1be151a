using Vorn.Engine.Math;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Base of everything drawn in world space (sprites, lines, meshes). A subclass says how big it is in its own
/// space; the base turns that into world bounds through the object's transform.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Whether it is drawn.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Draw order within a layer; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Its own surface settings (each renderer has its own).</summary>
    public Material Material { get; set; } = new();

    /// <summary>The box the renderer occupies in its own space, before the transform.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The world-space box enclosing the transformed local box.</summary>
    public Bounds Bounds => RendererBounds.ToWorld(LocalBounds, Transform.LocalToWorldMatrix);
}
