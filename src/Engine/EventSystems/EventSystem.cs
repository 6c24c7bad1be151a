using Vorn.Engine.Loop;
using Vorn.Engine.Objects;

namespace Vorn.Engine.EventSystems;

/// <summary>
/// The UI event hub of a scene: asks every enabled hit tester which objects lie under a pointer. The most
/// recently enabled event system is <see cref="Current"/>.
/// </summary>
public class EventSystem : Behaviour
{
    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>The event system in charge, or null when none is enabled.</summary>
    public static EventSystem? Current => EngineRuntime.Current.EventSystems.Count > 0 ? EngineRuntime.Current.EventSystems[^1] : null;

    /// <summary>
    /// Clears nothing, allocates nothing once warm: appends the hits of every enabled hit tester to <paramref name="results"/>, then sorts
    /// all of it topmost first (higher sorting order, then higher depth, then nearer).
    /// </summary>
    public void RaycastAll(PointerEventData pointer, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        ArgumentNullException.ThrowIfNull(results);
        // A copy, as a hit tester may be switched off by what it runs; reused, as the pointer module asks every frame.
        _raycasters.Clear();
        _raycasters.AddRange(EngineRuntime.Current.Raycasters);
        foreach (BaseRaycaster raycaster in _raycasters)
        {
            if (raycaster.IsActiveAndEnabled)
                raycaster.Raycast(pointer, results);
        }
        _raycasters.Clear();
        results.Sort(TopmostFirst.Instance);
    }

    private readonly List<BaseRaycaster> _raycasters = [];

    private sealed class TopmostFirst : IComparer<RaycastResult>
    {
        public static readonly TopmostFirst Instance = new();

        public int Compare(RaycastResult a, RaycastResult b)
        {
            int c = b.SortingOrder.CompareTo(a.SortingOrder);
            if (c != 0)
                return c;
            c = b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.Distance.CompareTo(b.Distance);
        }
    }

    protected override void OnEnable() => EngineRuntime.Current.EventSystems.Add(this);

    protected override void OnDisable() => EngineRuntime.Current.EventSystems.Remove(this);
}
