using System.Numerics;
using Vorn.Engine.Objects;

namespace Vorn.Engine.EventSystems;

/// <summary>A pointer (finger or mouse) at a screen position, as hit tests and UI events see it.</summary>
public sealed class PointerEventData(EventSystem? eventSystem)
{
    public EventSystem? EventSystem { get; } = eventSystem;

    /// <summary>Current position in pixels from the bottom-left corner.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the last event.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Finger id, or -1, -2, -3 for the left, right and middle mouse buttons.</summary>
    public int PointerId { get; set; } = -1;

    /// <summary>The topmost hit under the pointer at the last event, if any.</summary>
    public RaycastResult? PointerCurrentRaycast { get; set; }

    /// <summary>The object that took the current press (its press or click handler); null between presses.</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>True while a release over <see cref="PointerPress"/> would count as a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Presses in quick succession on the same object: 1 for a single press, 2 for a double press.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press that counted towards <see cref="ClickCount"/>.</summary>
    public float ClickTime { get; set; }
}
