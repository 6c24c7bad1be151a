using Vorn.Lua;
using Vorn.Shell.Lua;

namespace Vorn.Shell.Tests.Lua;

/// <summary>
/// One test's use of the process-wide Lua environment: a fresh engine, the global table "events" that the
/// test scripts append to, and the shared clean-up timer put back to its start. Dispose removes the globals
/// the test made and leaves the environment itself alive (it is never disposed).
/// </summary>
internal sealed class LuaTestScope : IDisposable
{
    public LuaTestScope()
    {
        LuaBehaviour.lastGCTime = 0;
        Env.DoString("events = {}");
    }

    public TestEngine Engine { get; } = new();

    public static LuaEnv Env => LuaEnvSingleton.singleton.m_luaEnv;

    /// <summary>What the scripts appended to "events", joined by spaces.</summary>
    public static string Events => (string)Env.DoString("return table.concat(events, ' ')")[0]!;

    /// <summary>Runs <paramref name="chunk"/> with <paramref name="name"/> set as a global to <paramref name="value"/>.</summary>
    public static object?[] Run(string chunk, string name, object value)
    {
        Env.SetGlobal(name, value);
        return Env.DoString(chunk, "=test");
    }

    public void Dispose()
    {
        Env.DoString("events = nil; subject = nil");
        LuaBehaviour.lastGCTime = 0;
        Engine.Dispose();
    }
}
