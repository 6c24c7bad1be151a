namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="DragItem"/>; templates attach either.</summary>
public class DragItemHub : DragItem
{
}
