namespace Vorn.Engine.UI;

/// <summary>Draws into the immediate-mode overlay; registered with <see cref="ImmediateGui.Register"/>.</summary>
public interface IOnGui
{
    /// <summary>One pass of the overlay, every drawn frame, on the main thread after the frame step.</summary>
    void OnGUI(ImmediateGui gui);
}
