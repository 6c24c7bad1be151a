namespace Vorn.Shell.Lua;

/// <summary>The same as <see cref="LuaBehaviour"/>; object templates attach either.</summary>
public class LuaBehaviourHub : LuaBehaviour
{
}
