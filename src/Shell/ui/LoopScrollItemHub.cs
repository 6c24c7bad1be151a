namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="LoopScrollItemBehaviour"/>; templates attach either.</summary>
public class LoopScrollItemHub : LoopScrollItemBehaviour
{
}
