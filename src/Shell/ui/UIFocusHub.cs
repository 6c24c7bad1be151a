namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="UIFocus"/>; templates attach either.</summary>
public class UIFocusHub : UIFocus
{
}
