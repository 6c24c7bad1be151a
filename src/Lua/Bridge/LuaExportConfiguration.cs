using System.Reflection;

namespace Vorn.Lua.Bridge;

/// <summary>
/// What a <see cref="LuaBridge"/> shows the scripts: the exported types (classes, structs, enums, and static
/// classes whose extension methods then appear as methods of the extended types), the delegate types a Lua
/// function may be bound to (typeof(IEnumerator) lets a Lua function serve as a frame routine), and the hidden
/// members. Fill it before the bridge is made; the bridge reads it once.
/// </summary>
public sealed class LuaExportConfiguration
{
    /// <summary>The types the scripts may use.</summary>
    public HashSet<Type> Types { get; } = [];

    /// <summary>The delegate types a Lua function may become.</summary>
    public HashSet<Type> CallbackTypes { get; } = [];

    /// <summary>Members that do not exist for the scripts.</summary>
    public List<HiddenMember> HiddenMembers { get; } = [];

    /// <summary>Adds exported types.</summary>
    public LuaExportConfiguration Export(params IEnumerable<Type> types)
    {
        foreach (Type type in types)
            Types.Add(type);
        return this;
    }

    /// <summary>Adds delegate types a Lua function may be bound to.</summary>
    public LuaExportConfiguration AllowCallbacks(params IEnumerable<Type> delegateTypes)
    {
        foreach (Type type in delegateTypes)
        {
            if (!typeof(Delegate).IsAssignableFrom(type) && type != typeof(System.Collections.IEnumerator))
                throw new ArgumentException($"{type} is neither a delegate type nor IEnumerator.", nameof(delegateTypes));
            CallbackTypes.Add(type);
        }
        return this;
    }

    /// <summary>Hides a member; see <see cref="HiddenMember"/>.</summary>
    public LuaExportConfiguration Hide(string typeFullName, string memberName, params string[] parameterTypes)
    {
        HiddenMembers.Add(new HiddenMember(typeFullName, memberName, parameterTypes.Length == 0 ? null : parameterTypes));
        return this;
    }

    internal bool IsHidden(MemberInfo member)
    {
        string? owner = member.DeclaringType?.FullName;
        foreach (HiddenMember hidden in HiddenMembers)
        {
            if (hidden.MemberName != member.Name || hidden.TypeFullName != owner)
                continue;
            if (hidden.ParameterTypes is null)
                return true;
            if (member is MethodBase method &&
                method.GetParameters().Select(p => p.ParameterType.FullName).SequenceEqual(hidden.ParameterTypes))
                return true;
        }
        return false;
    }
}
