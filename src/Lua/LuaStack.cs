using System.Runtime.CompilerServices;
using System.Text;
using Vorn.Lua.Bridge;
using Vorn.Lua.Interop;
using static Vorn.Lua.Interop.LuaApi;

namespace Vorn.Lua;

/// <summary>
/// Moving values between C# and a Lua stack. Never raises a Lua error: everything that could goes through the
/// bridge, and a failed bridge call becomes a <see cref="LuaException"/> (a C# exception, which the callback
/// dispatcher turns back into a Lua error when it happens inside a callback).
/// </summary>
internal static unsafe class LuaStack
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Reserve(nint L, int slots)
    {
        if (lua_checkstack(L, slots) == 0)
            throw new LuaException("stack overflow (cannot grow the Lua stack)");
    }

    /// <summary>Pops the error object a failed bridge call left and turns it into an exception.</summary>
    public static LuaException PopError(nint L)
    {
        string text = lua_type(L, -1) == TString ? ReadString(L, -1) : "(error object is not a string)";
        lua_pop(L, 1);
        return new LuaException(text);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Check(nint L, int status)
    {
        if (status != 0)
            throw PopError(L);
    }

    public static void PushString(nint L, string value)
    {
        using var text = new Utf8Text(value, stackalloc byte[Utf8Text.ScratchSize]);
        fixed (byte* p = &text.Start)
            PushBytes(L, p, text.Length);
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> value)
    {
        // lua_pushlstring reads the pointer even for no bytes, so an empty span needs a real address.
        byte empty = 0;
        fixed (byte* p = value)
            PushBytes(L, value.IsEmpty ? &empty : p, value.Length);
    }

    private static void PushBytes(nint L, byte* p, int length)
    {
        Reserve(L, 4);
        Check(L, NativeBridge.vorn_pushlstring(L, p, (nuint)length));
    }

    /// <summary>[..] -> [.. t[key]] for the table (or indexable value) at idx; metamethods apply.</summary>
    public static void GetField(nint L, int idx, string key)
    {
        Reserve(L, 6);
        using var text = new Utf8Text(key, stackalloc byte[Utf8Text.ScratchSize]);
        fixed (byte* k = &text.Start)
            Check(L, NativeBridge.vorn_getfield(L, idx, k, (nuint)text.Length));
    }

    /// <summary>[.. value] -> [..], storing into the table at idx; metamethods apply.</summary>
    public static void SetField(nint L, int idx, string key)
    {
        Reserve(L, 6);
        using var text = new Utf8Text(key, stackalloc byte[Utf8Text.ScratchSize]);
        fixed (byte* k = &text.Start)
            Check(L, NativeBridge.vorn_setfield(L, idx, k, (nuint)text.Length));
    }

    /// <summary>Pushes a C# value: nil, bool, integers, floating numbers, string, byte[] (a Lua string of those
    /// bytes), handles, C# functions, or a pointer as light userdata; anything else through the environment's
    /// marshaller when it has one.</summary>
    public static void Push(LuaEnv env, nint L, object? value)
    {
        switch (value)
        {
            case null:
                Reserve(L, 1);
                lua_pushnil(L);
                break;
            case bool b:
                Reserve(L, 1);
                lua_pushboolean(L, b ? 1 : 0);
                break;
            case long l:
                Reserve(L, 1);
                lua_pushinteger(L, l);
                break;
            case int i:
                Reserve(L, 1);
                lua_pushinteger(L, i);
                break;
            case double d:
                Reserve(L, 1);
                lua_pushnumber(L, d);
                break;
            case float f:
                Reserve(L, 1);
                lua_pushnumber(L, f);
                break;
            case string s:
                PushString(L, s);
                break;
            case byte[] bytes:
                PushBytes(L, bytes);
                break;
            case LuaRef handle:
                handle.Push(env, L);
                break;
            case Func<LuaCallContext, int> function:
                LuaCallback.Push(env, L, function, null);
                break;
            case short or ushort or uint or sbyte or byte:
                Reserve(L, 1);
                lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ulong u:
                Reserve(L, 1);
                lua_pushinteger(L, checked((long)u));
                break;
            case nint p:
                Reserve(L, 1);
                lua_pushlightuserdata(L, p);
                break;
            default:
                if (env.Marshaller is not { } marshaller)
                    throw new ArgumentException($"A {value.GetType()} cannot be passed to Lua.", nameof(value));
                marshaller.Push(L, value);
                break;
        }
    }

    /// <summary>Reads a value as C#: null, bool, long, double, string, LuaTable, LuaFunction, nint (light
    /// userdata), an exported object (userdata of the environment's marshaller) or LuaRef (other userdata,
    /// threads).</summary>
    public static object? ToObject(LuaEnv env, nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNone:
            case TNil:
                return null;
            case TBoolean:
                return lua_toboolean(L, idx) != 0;
            case TNumber:
                // Boxed apart: a conditional of long and double would widen the integer to double.
                if (lua_isinteger(L, idx) != 0)
                    return lua_tointegerx(L, idx, null);
                return lua_tonumberx(L, idx, null);
            case TString:
                return ReadString(L, idx);
            case TLightUserData:
                return lua_touserdata(L, idx);
            case TTable:
                return new LuaTable(env, MakeRef(L, idx));
            case TFunction:
                return new LuaFunction(env, MakeRef(L, idx));
            default:
                if (env.Marshaller is { } marshaller && marshaller.TryGetObject(L, idx, out object? exported))
                    return exported;
                return new LuaRef(env, MakeRef(L, idx));
        }
    }

    /// <summary>The longest Lua string read as C# text: the most characters a .NET string holds, since every
    /// byte may be one character.</summary>
    public const long MaxTextBytes = 0x3FFFFFDF;

    /// <summary>The string at idx, decoded as UTF-8 (invalid sequences become U+FFFD). Strings only; one longer
    /// than <see cref="MaxTextBytes"/> throws <see cref="LuaException"/> saying so.</summary>
    public static string ReadString(nint L, int idx)
    {
        nuint length;
        byte* p = lua_tolstring(L, idx, &length);
        if (length > MaxTextBytes)
            throw TooLong(length, "C# text", MaxTextBytes);
        return Encoding.UTF8.GetString(p, (int)length);
    }

    /// <summary>The bytes of the string at idx. Strings only; one longer than an array can be throws
    /// <see cref="LuaException"/> saying so.</summary>
    public static byte[] ReadBytes(nint L, int idx)
    {
        nuint length;
        byte* p = lua_tolstring(L, idx, &length);
        if (length > (nuint)Array.MaxLength)
            throw TooLong(length, "a C# byte array", Array.MaxLength);
        return new ReadOnlySpan<byte>(p, (int)length).ToArray();
    }

    private static LuaException TooLong(nuint length, string what, long max) =>
        new($"a string of {length} bytes is too long for {what} (at most {max})");

    /// <summary>A registry reference to the value at idx (the stack is unchanged).</summary>
    public static int MakeRef(nint L, int idx)
    {
        Reserve(L, 4);
        lua_pushvalue(L, idx);
        int reference;
        Check(L, NativeBridge.vorn_ref(L, &reference));
        return reference;
    }

    /// <summary>Reads the values from <paramref name="first"/> to the top into an array.</summary>
    public static object?[] ReadResults(LuaEnv env, nint L, int first)
    {
        int count = lua_gettop(L) - first + 1;
        if (count <= 0)
            return [];
        var results = new object?[count];
        for (int i = 0; i < count; i++)
            results[i] = ToObject(env, L, first + i);
        return results;
    }

    /// <summary>The value's text as Lua's tostring gives it (numbers, __tostring), without changing the stack.</summary>
    public static string ToDisplayString(nint L, int idx)
    {
        if (lua_type(L, idx) == TString)
            return ReadString(L, idx);
        Reserve(L, 3);
        Check(L, NativeBridge.vorn_tostring(L, idx));
        string text = lua_type(L, -1) == TString ? ReadString(L, -1) : string.Empty;
        lua_pop(L, 1);
        return text;
    }

    public static string TypeName(int type) => type switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData or TUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TThread => "thread",
        _ => "?",
    };
}
