using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Lua.Interop;

/// <summary>
/// The part of the Lua 5.3 C API that cannot raise a Lua error: no metamethods, no allocation with a collector
/// step. Anything else goes through <see cref="NativeBridge"/>. The calls marked to suppress the GC transition are
/// short and never call back into managed code.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Lib = "liblua5.3.so.0";

    public const int RegistryIndex = -1001000;
    public const int RidxGlobals = 2;
    public const int MultRet = -1;
    public const int NoRef = -2;
    public const int RefNil = -1;

    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserData = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserData = 7;
    public const int TThread = 8;

    public const int GcCollect = 2;
    public const int GcCount = 3;
    public const int GcCountB = 4;
    public const int GcStep = 5;

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_gettop(nint L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_settop(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_absindex(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_checkstack(nint L, int n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushvalue(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_rotate(nint L, int idx, int n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_type(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_isinteger(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial double lua_tonumberx(nint L, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial long lua_tointegerx(nint L, int idx, int* isnum);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_toboolean(nint L, int idx);

    /// <summary>Only for values that already are strings: on a number it converts in place and allocates.</summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial byte* lua_tolstring(nint L, int idx, nuint* len);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial nint lua_touserdata(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial nuint lua_rawlen(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawequal(nint L, int idx1, int idx2);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnil(nint L);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushnumber(nint L, double n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushinteger(nint L, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushboolean(nint L, int b);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial void lua_pushlightuserdata(nint L, nint p);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_rawgeti(nint L, int idx, long n);

    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_getmetatable(nint L, int idx);

    /// <summary>Pops a table or nil and sets it as the metatable of the value at idx (no __metatable check).</summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_setmetatable(nint L, int idx);

    /// <summary>Pops a value and sets it as upvalue n of the function at funcindex; null when there is none.</summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial byte* lua_setupvalue(nint L, int funcindex, int n);

    /// <summary>Only the counting requests; collecting may run finalizers and goes through the bridge.</summary>
    [LibraryImport(Lib), SuppressGCTransition]
    public static partial int lua_gc(nint L, int what, int data);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);
}
