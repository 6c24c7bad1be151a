namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="DoubleClickButton"/>; templates attach either.</summary>
public class DoubleClickButtonHub : DoubleClickButton
{
}
