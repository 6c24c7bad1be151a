using Vorn.Engine.Loop;
using Vorn.Engine.Objects;

namespace Vorn.Engine.EventSystems;

/// <summary>
/// A hit tester: finds the objects of its own (a canvas, a camera's world) under a pointer. Enabled hit
/// testers are known to the event system; the UI fills them in.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    /// <summary>Enabled hit testers, in the order they were enabled.</summary>
    public static IReadOnlyList<BaseRaycaster> Active => EngineRuntime.Current.Raycasters;

    /// <summary>Adds the hits under <paramref name="pointer"/> to <paramref name="results"/> (main thread).</summary>
    public abstract void Raycast(PointerEventData pointer, List<RaycastResult> results);

    protected override void OnEnable() => EngineRuntime.Current.Raycasters.Add(this);

    protected override void OnDisable() => EngineRuntime.Current.Raycasters.Remove(this);
}
