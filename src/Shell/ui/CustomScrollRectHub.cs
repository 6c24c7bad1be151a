namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="CustomScrollRect"/>; templates attach either.</summary>
public class CustomScrollRectHub : CustomScrollRect
{
}
