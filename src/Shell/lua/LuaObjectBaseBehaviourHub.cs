namespace Vorn.Shell.Lua;

/// <summary>The same as <see cref="LuaObjectBaseBehaviour"/>; object templates attach either.</summary>
public class LuaObjectBaseBehaviourHub : LuaObjectBaseBehaviour
{
}
