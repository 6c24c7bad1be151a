using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vorn.Lua.Interop;
using static Vorn.Lua.Interop.LuaApi;

namespace Vorn.Lua;

/// <summary>
/// A C# function as Lua sees it: a closure over our trampoline whose upvalue holds a GC handle to this object.
/// The handle is freed when Lua collects the closure (or closes the state).
/// </summary>
internal sealed unsafe class LuaCallback
{
    /// <summary>What a callback returns to the trampoline to have the value on top raised as a Lua error.</summary>
    public const int ErrorMarker = -1;

    private readonly LuaEnv _env;
    private readonly Func<LuaCallContext, int> _function;
    private readonly string? _name;

    private LuaCallback(LuaEnv env, Func<LuaCallContext, int> function, string? name)
    {
        _env = env;
        _function = function;
        _name = name;
    }

    /// <summary>Connects the trampoline to our entry points; once per process, before any callback exists.</summary>
    public static void Initialize() => NativeBridge.vorn_init(&Dispatch, &Release);

    /// <summary>Pushes a new Lua function that calls <paramref name="function"/>.</summary>
    public static void Push(LuaEnv env, nint L, Func<LuaCallContext, int> function, string? name)
    {
        ArgumentNullException.ThrowIfNull(function);
        LuaStack.Reserve(L, 4);
        GCHandle handle = GCHandle.Alloc(new LuaCallback(env, function, name));
        int status = NativeBridge.vorn_pushcallback(L, GCHandle.ToIntPtr(handle));
        if (status != 0)
        {
            handle.Free();
            throw LuaStack.PopError(L);
        }
    }

    [UnmanagedCallersOnly]
    private static int Dispatch(nint L, nint handle)
    {
        // Nothing may escape: an exception leaving this frame would end the process.
        try
        {
            var callback = Unsafe.As<LuaCallback>(GCHandle.FromIntPtr(handle).Target!);
            return callback.Invoke(L);
        }
        catch (Exception exception)
        {
            return PushException(L, exception);
        }
    }

    [UnmanagedCallersOnly]
    private static void Release(nint handle)
    {
        try
        {
            GCHandle.FromIntPtr(handle).Free();
        }
        catch
        {
            // Runs inside a Lua collection: there is no one to report to, and nothing may escape.
        }
    }

    private int Invoke(nint L)
    {
        nint outer = _env.EnterCallback(L);
        try
        {
            int top = lua_gettop(L);
            int results = _function(new LuaCallContext(_env, L, top, _name));
            if (results == ErrorMarker)
                return ErrorMarker;
            int pushed = lua_gettop(L) - top;
            if (results < 0 || results > pushed)
                return PushMessage(L, $"{_name ?? "C# function"} returned {results} results but pushed {pushed}");
            return results;
        }
        finally
        {
            _env.LeaveCallback(outer);
        }
    }

    private static int PushException(nint L, Exception exception)
    {
        // Exceptions meant for scripts (argument errors, nested Lua failures) read as plain Lua errors.
        string text = exception is LuaException lua
            ? (lua.LuaStackTrace is null ? lua.Message : lua.Message + "\n" + lua.LuaStackTrace)
            : $"{exception.GetType().Name}: {exception.Message}";
        return PushMessage(L, text);
    }

    /// <summary>Pushes an error message and returns the marker. Cannot fail: if even the message cannot be
    /// pushed (no memory), nil is raised instead.</summary>
    public static int PushMessage(nint L, string message)
    {
        try
        {
            LuaStack.PushString(L, message);
        }
        catch
        {
            if (lua_checkstack(L, 1) != 0)
                lua_pushnil(L);
        }
        return ErrorMarker;
    }
}
