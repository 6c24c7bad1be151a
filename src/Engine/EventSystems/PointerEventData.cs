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

    /// <summary>The object the pointer is over (the one that heard enter last); null over nothing.</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that takes this press's drag events (its drag handler); null when nothing can be dragged.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>True from the begin drag of a press until its release.</summary>
    public bool Dragging { get; set; }

    /// <summary>True while the pointer is held down.</summary>
    public bool IsPressed { get; set; }

    /// <summary>Whether a drag begins only after the threshold; a potential-drag handler may switch it off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The wheel's movement of this scroll event (y is the usual wheel).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>Set by a handler to say the event was dealt with; the module clears it before each event.</summary>
    public bool Used { get; private set; }

    /// <summary>Marks the event as dealt with.</summary>
    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
