using Vorn.Lua;

namespace Vorn.Shell.Net;

/// <summary>How the network classes reach the scripts: the process's Lua environment and its global functions.</summary>
internal static class NetLua
{
    private static readonly Lazy<LuaEnv> s_env = new(() => new LuaEnv());

    /// <summary>The process's one Lua environment.</summary>
    internal static LuaEnv Env => s_env.Value;

    /// <summary>
    /// The global function <paramref name="name"/> of <paramref name="env"/>, or null when the global is nil or
    /// not a function. Main thread only; the caller disposes the handle.
    /// </summary>
    internal static LuaFunction? GetFunction(LuaEnv env, string name)
    {
        object? value = env.GetGlobal(name);
        if (value is LuaFunction function)
            return function;
        (value as IDisposable)?.Dispose();
        return null;
    }
}
