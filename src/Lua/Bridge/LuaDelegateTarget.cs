namespace Vorn.Lua.Bridge;

/// <summary>What a delegate made from a Lua function calls: it holds the function (and so keeps it alive)
/// for as long as the delegate lives.</summary>
internal sealed class LuaDelegateTarget(LuaBridge bridge, LuaFunction function)
{
    public LuaFunction Function { get; } = function;

    /// <summary>Calls the function with <paramref name="arguments"/>; a Lua error is thrown as <see cref="LuaException"/>.</summary>
    public object? Invoke(object?[] arguments, Type returnType) => bridge.CallFunction(Function, arguments, returnType);
}
