namespace Vorn.Shell.Lua;

/// <summary>The same as <see cref="VisibleControl"/>; object templates attach either.</summary>
public class VisibleControlHub : VisibleControl
{
}
