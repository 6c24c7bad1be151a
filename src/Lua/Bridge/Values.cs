using System.Numerics;
using System.Runtime.CompilerServices;
using static Vorn.Lua.Interop.LuaApi;

namespace Vorn.Lua.Bridge;

/// <summary>
/// Typed reads and pushes of single values, called by the compiled accessors so that numbers, strings and
/// vectors cross without boxing. Reads throw <see cref="BridgeArgumentException"/>; nothing here raises a Lua
/// error. Vectors and quaternions cross as plain tables with the fields x, y, z (and w).
/// </summary>
internal static unsafe class Values
{
    public static int Top(nint L) => lua_gettop(L);

    public static bool ReadBoolean(nint L, int idx) => lua_toboolean(L, idx) != 0;

    public static long ReadInteger(nint L, int idx, long min, long max)
    {
        int ok = 0;
        long value = lua_type(L, idx) == TNumber ? lua_tointegerx(L, idx, &ok) : 0;
        if (ok == 0)
            throw lua_type(L, idx) == TNumber
                ? new BridgeArgumentException(idx, "number has no integer representation")
                : Mismatch(L, idx, "number");
        if (value < min || value > max)
            throw new BridgeArgumentException(idx, $"number {value} is out of range [{min}, {max}]");
        return value;
    }

    public static double ReadNumber(nint L, int idx)
    {
        if (lua_type(L, idx) != TNumber)
            throw Mismatch(L, idx, "number");
        return lua_tonumberx(L, idx, null);
    }

    // A string too long for C# is the argument's fault: reported as such, with the member's name.
    public static string? ReadString(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TString:
                try
                {
                    return LuaStack.ReadString(L, idx);
                }
                catch (LuaException exception)
                {
                    throw new BridgeArgumentException(idx, exception.Message);
                }
            case TNumber:
                return LuaStack.ToDisplayString(L, idx);
            case TNil or TNone:
                return null;
            default:
                throw Mismatch(L, idx, "string");
        }
    }

    public static byte[]? ReadBytes(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TString:
                try
                {
                    return LuaStack.ReadBytes(L, idx);
                }
                catch (LuaException exception)
                {
                    throw new BridgeArgumentException(idx, exception.Message);
                }
            case TNil or TNone:
                return null;
            default:
                throw Mismatch(L, idx, "string");
        }
    }

    public static Vector2 ReadVector2(nint L, int idx)
    {
        double* v = stackalloc double[2];
        ReadComponents(L, idx, v, 2, "Vector2");
        return new Vector2((float)v[0], (float)v[1]);
    }

    public static Vector3 ReadVector3(nint L, int idx)
    {
        double* v = stackalloc double[3];
        ReadComponents(L, idx, v, 3, "Vector3");
        return new Vector3((float)v[0], (float)v[1], (float)v[2]);
    }

    public static Vector4 ReadVector4(nint L, int idx)
    {
        double* v = stackalloc double[4];
        ReadComponents(L, idx, v, 4, "Vector4");
        return new Vector4((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    public static Quaternion ReadQuaternion(nint L, int idx)
    {
        double* v = stackalloc double[4];
        ReadComponents(L, idx, v, 4, "Quaternion");
        return new Quaternion((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    public static T ReadObject<T>(LuaBridge bridge, nint L, int idx) =>
        bridge.TryGetObject(L, idx, out object? value) && value is T exported ? exported : (T)bridge.ToCs(L, idx, typeof(T))!;

    /// <summary>The object a method is called on: argument <paramref name="idx"/>, which must be ours.</summary>
    public static T Self<T>(LuaBridge bridge, nint L, int idx) =>
        bridge.TryGetObject(L, idx, out object? value) && value is T self
            ? self
            : throw new BridgeArgumentException(idx, $"{typeof(T).Name} expected, got {bridge.Describe(L, idx)}; call methods with ':'");

    /// <summary>The boxed struct a setter changes in place.</summary>
    public static object SelfBox<T>(LuaBridge bridge, nint L, int idx) =>
        bridge.TryGetObject(L, idx, out object? value) && value is T
            ? value
            : throw new BridgeArgumentException(idx, $"{typeof(T).Name} expected, got {bridge.Describe(L, idx)}");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(nint L, bool value)
    {
        LuaStack.Reserve(L, 1);
        lua_pushboolean(L, value ? 1 : 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(nint L, long value)
    {
        LuaStack.Reserve(L, 1);
        lua_pushinteger(L, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(nint L, double value)
    {
        LuaStack.Reserve(L, 1);
        lua_pushnumber(L, value);
    }

    public static void PushString(nint L, string? value)
    {
        if (value is null)
            PushNil(L);
        else
            LuaStack.PushString(L, value);
    }

    public static void PushBytes(nint L, byte[]? value)
    {
        if (value is null)
            PushNil(L);
        else
            LuaStack.PushBytes(L, value);
    }

    public static void PushVector2(nint L, Vector2 value)
    {
        double* v = stackalloc double[] { value.X, value.Y };
        PushComponents(L, v, 2);
    }

    public static void PushVector3(nint L, Vector3 value)
    {
        double* v = stackalloc double[] { value.X, value.Y, value.Z };
        PushComponents(L, v, 3);
    }

    public static void PushVector4(nint L, Vector4 value)
    {
        double* v = stackalloc double[] { value.X, value.Y, value.Z, value.W };
        PushComponents(L, v, 4);
    }

    public static void PushQuaternion(nint L, Quaternion value)
    {
        double* v = stackalloc double[] { value.X, value.Y, value.Z, value.W };
        PushComponents(L, v, 4);
    }

    public static void PushObject(LuaBridge bridge, nint L, object? value) => bridge.PushValue(L, value);

    public static void PushNil(nint L)
    {
        LuaStack.Reserve(L, 1);
        lua_pushnil(L);
    }

    public static BridgeArgumentException Mismatch(nint L, int idx, string expected) =>
        new(idx, $"{expected} expected, got {LuaStack.TypeName(lua_type(L, idx))}");

    private static void ReadComponents(nint L, int idx, double* v, int n, string name)
    {
        if (lua_type(L, idx) != TTable)
            throw Mismatch(L, idx, name + " table");
        LuaStack.Reserve(L, 6);
        int missing;
        LuaStack.Check(L, ObjectNative.vorn_tovector(L, idx, v, n, &missing));
        if (missing != 0)
            throw new BridgeArgumentException(idx, $"{name} table needs numeric fields {"xyzw"[..n]}");
    }

    private static void PushComponents(nint L, double* v, int n)
    {
        LuaStack.Reserve(L, 6);
        LuaStack.Check(L, ObjectNative.vorn_pushvector(L, v, n));
    }
}
