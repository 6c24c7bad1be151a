namespace Vorn.Lua.Bridge;

/// <summary>
/// The name a public method goes by in Lua, instead of its C# name. It lets a class show the scripts an
/// operation under a name C# keeps for something else: a behaviour's protected frame hook ("Update") run
/// on a script's request through a public method of another name. Read once, when the bridge builds the
/// type's tables.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class LuaNameAttribute(string name) : Attribute
{
    /// <summary>The name in Lua.</summary>
    public string Name { get; } = name;
}
