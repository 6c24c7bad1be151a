namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="ButtonLongPress"/>; templates attach either.</summary>
public class ButtonLongPressHub : ButtonLongPress
{
}
