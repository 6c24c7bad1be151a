using System.Numerics;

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
}
