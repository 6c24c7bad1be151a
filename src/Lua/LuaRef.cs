using static Vorn.Lua.Interop.LuaApi;

namespace Vorn.Lua;

/// <summary>
/// A Lua value kept alive from C# by a registry reference: the base of <see cref="LuaTable"/> and <see
/// cref="LuaFunction"/>, and the handle given for userdata and threads. Dispose releases the reference at
/// once (on the environment's thread; from any other thread it is queued). A handle that is only collected
/// queues its release too; <see cref="LuaEnv.Tick"/> performs queued releases on the environment's thread.
/// </summary>
public class LuaRef : IDisposable
{
    private int _reference;

    internal LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        _reference = reference;
    }

    ~LuaRef() => Release(finalizing: true);

    /// <summary>The environment the value lives in.</summary>
    public LuaEnv Env { get; }

    /// <summary>Whether the handle was disposed (or its environment closed).</summary>
    public bool IsDisposed => Volatile.Read(ref _reference) == NoRef || Env.IsDisposed;

    /// <summary>Releases the reference; the value may then be collected by Lua. Safe to call twice.</summary>
    public void Dispose()
    {
        Release(finalizing: false);
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the referenced value onto <paramref name="L"/> (a thread of <paramref name="env"/>).</summary>
    internal void Push(LuaEnv env, nint L)
    {
        if (!ReferenceEquals(env, Env))
            throw new InvalidOperationException("A Lua value cannot be passed to another Lua environment.");
        int reference = Reference;
        LuaStack.Reserve(L, 1);
        lua_rawgeti(L, RegistryIndex, reference);
    }

    /// <summary>The registry reference, for native helpers that fetch the value themselves.</summary>
    internal int Reference
    {
        get
        {
            int reference = Volatile.Read(ref _reference);
            ObjectDisposedException.ThrowIf(reference == NoRef || Env.IsDisposed, this);
            return reference;
        }
    }

    private void Release(bool finalizing)
    {
        int reference = Interlocked.Exchange(ref _reference, NoRef);
        if (reference != NoRef)
            Env.ReleaseReference(reference, queue: finalizing);
    }
}
