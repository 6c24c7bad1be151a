namespace Vorn.Shell.Lua;

/// <summary>The same as <see cref="AnimEvents"/>; object templates attach either.</summary>
public class AnimEventsHub : AnimEvents
{
}
