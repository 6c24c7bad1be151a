using static Vorn.Lua.Interop.LuaApi;

namespace Vorn.Lua;

/// <summary>
/// One call of a C# function from Lua: its arguments (1-based, as in Lua) and the place to push its results.
/// The function returns how many values it pushed, or <see cref="Error"/>'s marker. The Check* helpers throw
/// a <see cref="LuaException"/> with Lua's "bad argument" wording; the dispatcher turns any exception into a
/// Lua error after the C# frame has returned, so throwing is safe here. Valid only during the call.
/// </summary>
public readonly unsafe struct LuaCallContext
{
    private readonly nint _state;
    private readonly string? _name;

    internal LuaCallContext(LuaEnv env, nint state, int argumentCount, string? name)
    {
        Env = env;
        _state = state;
        ArgumentCount = argumentCount;
        _name = name;
    }

    /// <summary>The environment the call runs in.</summary>
    public LuaEnv Env { get; }

    /// <summary>How many arguments Lua passed.</summary>
    public int ArgumentCount { get; }

    /// <summary>The type of argument <paramref name="arg"/>; <see cref="LuaType.None"/> past the last one.</summary>
    public LuaType TypeOf(int arg) => arg >= 1 && arg <= ArgumentCount ? (LuaType)lua_type(_state, arg) : LuaType.None;

    /// <summary>Whether argument <paramref name="arg"/> is nil or missing.</summary>
    public bool IsNil(int arg) => TypeOf(arg) <= LuaType.Nil;

    /// <summary>Argument <paramref name="arg"/> as an integer, if it is a number with an integral value or a
    /// string that converts to one.</summary>
    public bool TryGetInteger(int arg, out long value)
    {
        int ok = 0;
        value = TypeOf(arg) is LuaType.Number or LuaType.String ? lua_tointegerx(_state, arg, &ok) : 0;
        return ok != 0;
    }

    /// <summary>Argument <paramref name="arg"/> as a number, if it is one or a string that converts to one.</summary>
    public bool TryGetNumber(int arg, out double value)
    {
        int ok = 0;
        value = TypeOf(arg) is LuaType.Number or LuaType.String ? lua_tonumberx(_state, arg, &ok) : 0;
        return ok != 0;
    }

    /// <summary>Argument <paramref name="arg"/> as text, if it is a string or a number.</summary>
    public bool TryGetString(int arg, out string? value)
    {
        LuaType type = TypeOf(arg);
        value = type is LuaType.String or LuaType.Number ? LuaStack.ToDisplayString(_state, arg) : null;
        return value is not null;
    }

    /// <summary>Argument <paramref name="arg"/> as an integer, or a "bad argument" failure.</summary>
    public long CheckInteger(int arg)
    {
        if (TryGetInteger(arg, out long value))
            return value;
        throw TypeOf(arg) == LuaType.Number || (TypeOf(arg) == LuaType.String && TryGetNumber(arg, out _))
            ? ArgumentError(arg, "number has no integer representation")
            : TypeError(arg, "number");
    }

    /// <summary>Argument <paramref name="arg"/> as a number, or a "bad argument" failure.</summary>
    public double CheckNumber(int arg) => TryGetNumber(arg, out double value) ? value : throw TypeError(arg, "number");

    /// <summary>Argument <paramref name="arg"/> as text (numbers are converted), or a "bad argument" failure.</summary>
    public string CheckString(int arg) => TryGetString(arg, out string? value) ? value! : throw TypeError(arg, "string");

    /// <summary>The bytes of string argument <paramref name="arg"/>, or a "bad argument" failure.</summary>
    public byte[] CheckBytes(int arg) =>
        TypeOf(arg) == LuaType.String ? LuaStack.ReadBytes(_state, arg) : throw TypeError(arg, "string");

    /// <summary>Argument <paramref name="arg"/> as a table handle, or a "bad argument" failure.</summary>
    public LuaTable CheckTable(int arg) =>
        TypeOf(arg) == LuaType.Table ? (LuaTable)GetValue(arg)! : throw TypeError(arg, "table");

    /// <summary>Argument <paramref name="arg"/> as a function handle, or a "bad argument" failure.</summary>
    public LuaFunction CheckFunction(int arg) =>
        TypeOf(arg) == LuaType.Function ? (LuaFunction)GetValue(arg)! : throw TypeError(arg, "function");

    /// <summary>Argument <paramref name="arg"/> by Lua's truth: false only for nil, false and no value.</summary>
    public bool ToBoolean(int arg) => TypeOf(arg) > LuaType.Nil && lua_toboolean(_state, arg) != 0;

    /// <summary>Argument <paramref name="arg"/> as a C# value, as <see cref="LuaTable.Get(string)"/> reads values.</summary>
    public object? GetValue(int arg) => TypeOf(arg) == LuaType.None ? null : LuaStack.ToObject(Env, _state, arg);

    public void PushNil()
    {
        LuaStack.Reserve(_state, 1);
        lua_pushnil(_state);
    }

    public void Push(bool value)
    {
        LuaStack.Reserve(_state, 1);
        lua_pushboolean(_state, value ? 1 : 0);
    }

    public void Push(long value)
    {
        LuaStack.Reserve(_state, 1);
        lua_pushinteger(_state, value);
    }

    public void Push(double value)
    {
        LuaStack.Reserve(_state, 1);
        lua_pushnumber(_state, value);
    }

    /// <summary>Pushes a string as UTF-8; null pushes nil.</summary>
    public void Push(string? value)
    {
        if (value is null)
            PushNil();
        else
            LuaStack.PushString(_state, value);
    }

    /// <summary>Pushes a Lua string holding exactly these bytes.</summary>
    public void Push(ReadOnlySpan<byte> value) => LuaStack.PushBytes(_state, value);

    /// <summary>Pushes any value <see cref="LuaTable.Set(string, object?)"/> accepts.</summary>
    public void PushValue(object? value) => LuaStack.Push(Env, _state, value);

    /// <summary>Pushes <paramref name="message"/> and returns the marker that makes Lua raise it as the
    /// error of this call: <c>return context.Error("...");</c></summary>
    public int Error(string message) => LuaCallback.PushMessage(_state, message);

    private LuaException TypeError(int arg, string expected) =>
        ArgumentError(arg, $"{expected} expected, got {LuaStack.TypeName((int)TypeOf(arg))}");

    private LuaException ArgumentError(int arg, string problem) =>
        new(_name is null ? $"bad argument #{arg} ({problem})" : $"bad argument #{arg} to '{_name}' ({problem})");
}
