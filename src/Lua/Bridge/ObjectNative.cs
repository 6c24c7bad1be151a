using System.Runtime.InteropServices;

namespace Vorn.Lua.Bridge;

/// <summary>
/// The native helpers for exported objects (native/luabridge), and the few further Lua API calls the bridge
/// needs that cannot raise. Every function returning int returns a lua_pcall status.
/// </summary>
internal static unsafe partial class ObjectNative
{
    private const string Lib = "vornlua";
    private const string LuaLib = "liblua5.3.so.0";

    [LibraryImport(Lib)]
    public static partial void vorn_initobjects(delegate* unmanaged<long, int, void> objfree);

    [LibraryImport(Lib)]
    public static partial nuint vorn_objectsize();

    [LibraryImport(Lib)]
    public static partial int vorn_newobject(nint L, long token, int id);

    [LibraryImport(Lib)]
    public static partial int vorn_setobjectgc(nint L);

    [LibraryImport(Lib)]
    public static partial int vorn_rawset(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial int vorn_pushvector(nint L, double* v, int n);

    [LibraryImport(Lib)]
    public static partial int vorn_tovector(nint L, int idx, double* v, int n, int* missing);

    /// <summary>A raw lookup of an existing key: no metamethods, no allocation.</summary>
    [LibraryImport(LuaLib), SuppressGCTransition]
    public static partial int lua_rawget(nint L, int idx);

    /// <summary>The identity of a table, function, userdata or thread, for as long as it is alive.</summary>
    [LibraryImport(LuaLib), SuppressGCTransition]
    public static partial nint lua_topointer(nint L, int idx);

    // Raises only for a key that is not in the table ("invalid key to 'next'"), which a walk that leaves
    // the table unchanged never passes; it allocates nothing.
    [LibraryImport(LuaLib), SuppressGCTransition]
    public static partial int lua_next(nint L, int idx);
}
