namespace Vorn.Shell.Ui;

/// <summary>The axis a scroll view scrolls along, or the dominant axis of a drag.</summary>
public enum Direction
{
    Horizontal = 0,
    Vertical = 1,
}
