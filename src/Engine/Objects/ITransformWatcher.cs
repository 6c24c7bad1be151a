namespace Vorn.Engine.Objects;

/// <summary>
/// Something that keeps a value derived from a transform's world pose (a collider's world bounds) and must
/// hear when that pose may have changed: the transform itself or any of its parents moved, turned, scaled or
/// was re-parented. Called on the main thread, inside the setter that made the change.
/// </summary>
internal interface ITransformWatcher
{
    /// <summary>The watched transform's world pose may differ from the last one seen.</summary>
    void OnTransformChanged();
}
