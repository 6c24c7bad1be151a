using Vorn.Engine.Loop;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Base of everything drawn in world space (sprites, lines, meshes). A subclass says how big it is in its own
/// space; the base turns that into world bounds through the object's transform, which cameras cull by. While it
/// is enabled on an active object it is kept in the engine's renderer registry under its sorting layer and order
/// in layer, so drawing never searches the scene; the backend draws it with the drawer registered for its kind
/// (<see cref="RendererDrawers"/>).
/// </summary>
public abstract class Renderer : Component
{
    private bool _enabled = true;
    private int _sortingOrder;
    private int _sortingLayerId;

    protected Renderer()
    {
        KindId = RendererKinds.Of(GetType());
    }

    /// <summary>Whether it is drawn.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            RefreshRegistration();
        }
    }

    /// <summary>Draw order within a sorting layer; higher draws later (on top).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value)
                return;
            _sortingOrder = value;
            EngineRuntime.Current.Renderers.Move(this);
        }
    }

    /// <summary>The sorting layer (see <see cref="SortingLayer"/>); layers drawn later cover earlier ones. 0 is "Default".</summary>
    public int SortingLayerID
    {
        get => _sortingLayerId;
        set
        {
            if (_sortingLayerId == value)
                return;
            _sortingLayerId = SortingLayer.IsValid(value) ? value : 0;
            EngineRuntime.Current.Renderers.Move(this);
        }
    }

    /// <summary>The sorting layer by name; an unknown name means "Default".</summary>
    public string SortingLayerName
    {
        get => SortingLayer.IDToName(_sortingLayerId);
        set => SortingLayerID = SortingLayer.NameToID(value);
    }

    /// <summary>Whether it is enabled on an active object, so that cameras see it.</summary>
    public bool IsVisibleInScene => Registered;

    /// <summary>
    /// Which of the scene's lightmap records (<see cref="LightmapSettings.Lightmaps"/>) lights it; −1 (the
    /// default), or any index without a record, for none.
    /// </summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>
    /// Where its lightmap coordinates fall in the lightmap texture: (scale x, scale y, offset x, offset y), applied
    /// to the mesh's second texture coordinates as uv2 × scale + offset. (1, 1, 0, 0) to start with.
    /// </summary>
    public System.Numerics.Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>Its own surface settings (each renderer has its own).</summary>
    public Material Material { get; set; } = new();

    /// <summary>The box the renderer occupies in its own space, before the transform.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The world-space box enclosing the transformed local box.</summary>
    public Bounds Bounds => WorldBounds();

    /// <summary>Number of the renderer's type, for finding its drawer.</summary>
    internal int KindId { get; }

    internal bool Registered;
    internal RendererBucket? Bucket;
    internal int BucketIndex;

    /// <summary>The world box; a kind that knows its world extent directly (world-space lines) says so here.</summary>
    protected virtual Bounds WorldBounds() => RendererBounds.ToWorld(LocalBounds, Transform.LocalToWorldMatrix);

    internal override void OnAttached() => RefreshRegistration();

    internal override void OnRemovedFromEngine() => EngineRuntime.Current.Renderers.Remove(this);

    /// <summary>Joins or leaves the registry as enabled, activation and destruction say.</summary>
    internal void RefreshRegistration()
    {
        bool wanted = _enabled && IsAttached && !IsDestroyed && GameObject.ActiveInHierarchy;
        if (wanted == Registered)
            return;
        if (wanted)
            EngineRuntime.Current.Renderers.Add(this);
        else
            EngineRuntime.Current.Renderers.Remove(this);
    }
}
