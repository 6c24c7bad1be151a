using Vorn.Engine.Logging;
using Vorn.Lua.Interop;
using static Vorn.Lua.Interop.LuaApi;

namespace Vorn.Lua;

/// <summary>
/// A handle to a Lua function. Calls run under lua_pcall with a message handler that adds the Lua traceback.
/// Main thread only.
/// </summary>
public sealed unsafe class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>Calls the function; returns all its results. A Lua error (or a C# failure inside a nested
    /// callback) is thrown as a <see cref="LuaException"/> carrying the message and the Lua traceback.</summary>
    public object?[] Call(params ReadOnlySpan<object?> args)
    {
        nint L = Env.State;
        int top = lua_gettop(L);
        try
        {
            Push(Env, L);
            LuaStack.Reserve(L, args.Length + 4);
            foreach (object? arg in args)
                LuaStack.Push(Env, L, arg);
            LuaStack.Check(L, NativeBridge.vorn_pcall(L, args.Length, MultRet));
            return LuaStack.ReadResults(Env, L, top + 1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Like <see cref="Call"/>, but a failure is logged as an error (message and traceback) and
    /// reported by returning false with no results.</summary>
    public bool TryCall(out object?[] results, params ReadOnlySpan<object?> args)
    {
        try
        {
            results = Call(args);
            return true;
        }
        catch (LuaException exception)
        {
            Log.Error(exception.LuaStackTrace is null
                ? exception.Message
                : exception.Message + "\n" + exception.LuaStackTrace);
            results = [];
            return false;
        }
    }

    /// <summary>
    /// Calls the function with one argument, a Lua string holding <paramref name="bytes"/>, discarding its
    /// results: one protected native call that makes the string and calls, with no boxing and no handle. A Lua
    /// error is thrown as a <see cref="LuaException"/> with its traceback.
    /// </summary>
    public void CallWithBytes(ReadOnlySpan<byte> bytes)
    {
        nint L = Env.State;
        int reference = Reference;
        int status;
        // lua_pushlstring reads the pointer even for no bytes, so an empty span needs a real address.
        byte empty = 0;
        fixed (byte* s = bytes)
            status = NativeBridge.vorn_callrefbytes(L, reference, bytes.IsEmpty ? &empty : s, (nuint)bytes.Length);
        // The native side leaves the stack as it was, or with the error object on top.
        if (status == NativeBridge.NoStack)
            throw new LuaException("stack overflow (cannot grow the Lua stack)");
        LuaStack.Check(L, status);
    }

    /// <summary>Like <see cref="CallWithBytes"/>, but a failure is logged as an error (message and traceback)
    /// and reported by returning false.</summary>
    public bool TryCallWithBytes(ReadOnlySpan<byte> bytes)
    {
        try
        {
            CallWithBytes(bytes);
            return true;
        }
        catch (LuaException exception)
        {
            Log.Error(exception.LuaStackTrace is null
                ? exception.Message
                : exception.Message + "\n" + exception.LuaStackTrace);
            return false;
        }
    }
}
