namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="ScrollAdapter"/>; templates attach either.</summary>
public class ScrollAdapterHub : ScrollAdapter
{
}
