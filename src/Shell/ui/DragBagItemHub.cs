namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="DragBagItem"/>; templates attach either.</summary>
public class DragBagItemHub : DragBagItem
{
}
