using Vorn.Lua.Interop;
using static Vorn.Lua.Interop.LuaApi;

namespace Vorn.Lua;

/// <summary>
/// A handle to a Lua table. Reads and writes honour metamethods (__index, __newindex) and run protected: a
/// failing metamethod surfaces as a <see cref="LuaException"/>. Values read are converted as <see
/// cref="LuaEnv.GetGlobal"/> describes. Main thread only.
/// </summary>
public sealed unsafe class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>The field <paramref name="key"/>, or null when it is nil.</summary>
    public object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        nint L = Env.State;
        int top = lua_gettop(L);
        try
        {
            Push(Env, L);
            LuaStack.GetField(L, -1, key);
            return LuaStack.ToObject(Env, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The truth of the field <paramref name="key"/> as Lua judges it (only nil and false are false),
    /// read without converting the value.</summary>
    public bool IsTrue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        nint L = Env.State;
        int reference = Reference;
        LuaStack.Reserve(L, 6);
        using var text = new Utf8Text(key, stackalloc byte[Utf8Text.ScratchSize]);
        int truth;
        fixed (byte* k = &text.Start)
            LuaStack.Check(L, NativeBridge.vorn_fieldtruth(L, reference, k, (nuint)text.Length, &truth));
        return truth != 0;
    }

    /// <summary>
    /// Calls the field <paramref name="name"/> with this table first (t[name](t, args...)), discarding its
    /// results. Returns false, calling nothing, when the field is not a function. A failing field read or a Lua
    /// error in the call is thrown as a <see cref="LuaException"/> (the call's with its traceback). No handle is
    /// made for the function.
    /// </summary>
    public bool TryCallMethod(string name, params ReadOnlySpan<object?> args) => CallMethod(name, 0, args, out _);

    /// <summary>Like <see cref="TryCallMethod(string, ReadOnlySpan{object?})"/>, keeping all the results
    /// (none when the field is not a function).</summary>
    public bool TryCallMethod(string name, out object?[] results, params ReadOnlySpan<object?> args) =>
        CallMethod(name, MultRet, args, out results);

    /// <summary>
    /// Like <see cref="TryCallMethod(string, ReadOnlySpan{object?})"/> with one integer argument, without boxing it:
    /// callers that run every frame (a list refreshing its cells) allocate nothing.
    /// </summary>
    public bool TryCallMethodInteger(string name, long argument)
    {
        ArgumentNullException.ThrowIfNull(name);
        nint L = Env.State;
        int reference = Reference;
        int top = lua_gettop(L);
        try
        {
            LuaStack.Reserve(L, 9);
            lua_pushinteger(L, argument);
            using var text = new Utf8Text(name, stackalloc byte[Utf8Text.ScratchSize]);
            int status;
            fixed (byte* k = &text.Start)
                status = NativeBridge.vorn_callfield(L, reference, k, (nuint)text.Length, 1, 0);
            if (status == NativeBridge.Missing)
                return false;
            LuaStack.Check(L, status);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private bool CallMethod(string name, int nresults, ReadOnlySpan<object?> args, out object?[] results)
    {
        ArgumentNullException.ThrowIfNull(name);
        nint L = Env.State;
        int reference = Reference;
        int top = lua_gettop(L);
        try
        {
            LuaStack.Reserve(L, args.Length + 8);
            foreach (object? arg in args)
                LuaStack.Push(Env, L, arg);
            using var text = new Utf8Text(name, stackalloc byte[Utf8Text.ScratchSize]);
            int status;
            fixed (byte* k = &text.Start)
                status = NativeBridge.vorn_callfield(L, reference, k, (nuint)text.Length, args.Length, nresults);
            if (status == NativeBridge.Missing)
            {
                results = [];
                return false;
            }
            LuaStack.Check(L, status);
            results = nresults == 0 ? [] : LuaStack.ReadResults(Env, L, top + 1);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The element at <paramref name="index"/>, or null when it is nil.</summary>
    public object? Get(long index)
    {
        nint L = Env.State;
        int top = lua_gettop(L);
        try
        {
            Push(Env, L);
            LuaStack.Reserve(L, 5);
            lua_pushinteger(L, index);
            LuaStack.Check(L, NativeBridge.vorn_gettable(L, -2));
            return LuaStack.ToObject(Env, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The field <paramref name="key"/> as bytes when it is a string, otherwise null.</summary>
    public byte[]? GetBytes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        nint L = Env.State;
        int top = lua_gettop(L);
        try
        {
            Push(Env, L);
            LuaStack.GetField(L, -1, key);
            return lua_type(L, -1) == TString ? LuaStack.ReadBytes(L, -1) : null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The value at a dotted path below this table ("a.b.c"); null when any step is nil.</summary>
    public object? GetInPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        nint L = Env.State;
        int top = lua_gettop(L);
        try
        {
            Push(Env, L);
            foreach (string part in path.Split('.'))
            {
                if (lua_type(L, -1) == TNil)
                    return null;
                LuaStack.GetField(L, -1, part);
            }
            return LuaStack.ToObject(Env, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Sets the field <paramref name="key"/>; null stores nil (removes it).</summary>
    public void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        nint L = Env.State;
        int top = lua_gettop(L);
        try
        {
            Push(Env, L);
            LuaStack.Push(Env, L, value);
            LuaStack.SetField(L, -2, key);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Sets the element at <paramref name="index"/>.</summary>
    public void Set(long index, object? value)
    {
        nint L = Env.State;
        int top = lua_gettop(L);
        try
        {
            Push(Env, L);
            LuaStack.Reserve(L, 6);
            lua_pushinteger(L, index);
            LuaStack.Push(Env, L, value);
            LuaStack.Check(L, NativeBridge.vorn_settable(L, -3));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The border of the array part, as the # operator without __len.</summary>
    public long Length
    {
        get
        {
            nint L = Env.State;
            int top = lua_gettop(L);
            try
            {
                Push(Env, L);
                return (long)lua_rawlen(L, -1);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
    }

    /// <summary>Sets (or with null removes) this table's metatable.</summary>
    public void SetMetatable(LuaTable? metatable)
    {
        nint L = Env.State;
        int top = lua_gettop(L);
        try
        {
            Push(Env, L);
            if (metatable is null)
            {
                LuaStack.Reserve(L, 1);
                lua_pushnil(L);
            }
            else
            {
                metatable.Push(Env, L);
            }
            lua_setmetatable(L, -2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>This table's metatable, or null.</summary>
    public LuaTable? GetMetatable()
    {
        nint L = Env.State;
        int top = lua_gettop(L);
        try
        {
            Push(Env, L);
            LuaStack.Reserve(L, 1);
            return lua_getmetatable(L, -1) != 0 ? new LuaTable(Env, LuaStack.MakeRef(L, -1)) : null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
