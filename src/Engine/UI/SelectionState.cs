namespace Vorn.Engine.UI;

/// <summary>The visual states of a control, in this order.</summary>
public enum SelectionState
{
    Normal = 0,

    /// <summary>The pointer is over the control (the mouse hovers, a finger touches).</summary>
    Highlighted = 1,

    /// <summary>A pointer pressed on the control is still down.</summary>
    Pressed = 2,

    /// <summary>The control (or a canvas group above it) is not interactable.</summary>
    Disabled = 3,
}
