namespace Vorn.Lua.Bridge;

/// <summary>A C# object that stands for a Lua table (such as an interface bridge); passing it back to Lua
/// passes the table itself.</summary>
public interface ILuaTableBacked
{
    /// <summary>The table this object stands for.</summary>
    LuaTable Table { get; }
}
