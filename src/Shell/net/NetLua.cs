using Vorn.Lua;
using Vorn.Shell.Lua;

namespace Vorn.Shell.Net;

/// <summary>How the network classes reach the scripts: the process's Lua environment and its global functions.</summary>
internal static class NetLua
{
    /// <summary>The process's one Lua environment; created on first use, on the main thread.</summary>
    internal static LuaEnv Env => LuaEnvSingleton.singleton.m_luaEnv;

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
