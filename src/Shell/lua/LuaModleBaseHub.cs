namespace Vorn.Shell.Lua;

/// <summary>The same as <see cref="LuaModleBase"/>; object templates attach either.</summary>
public class LuaModleBaseHub : LuaModleBase
{
}
