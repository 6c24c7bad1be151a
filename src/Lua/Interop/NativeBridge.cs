using System.Runtime.InteropServices;

namespace Vorn.Lua.Interop;

/// <summary>
/// Our own native library (native/luabridge): the callback trampoline and the protected forms of the Lua API
/// calls that can raise. Every function returning int returns a lua_pcall status; on failure the error object
/// is left on top of the stack. None of them is marked to suppress the GC transition: a collector step may run
/// finalizers that call back into managed code.
/// </summary>
internal static unsafe partial class NativeBridge
{
    private const string Lib = "vornlua";

    [LibraryImport(Lib)]
    public static partial void vorn_init(
        delegate* unmanaged<nint, nint, int> dispatch, delegate* unmanaged<nint, void> release);

    /// <summary>A state whose heap is bounded by <paramref name="limit"/> bytes; 0 when it cannot be made.
    /// Close it with <see cref="vorn_close"/>.</summary>
    [LibraryImport(Lib)]
    public static partial nint vorn_newstate(nuint limit);

    [LibraryImport(Lib)]
    public static partial void vorn_close(nint L);

    [LibraryImport(Lib)]
    public static partial void vorn_setmemorylimit(nint L, nuint limit);

    [LibraryImport(Lib)]
    public static partial nuint vorn_memorylimit(nint L);

    [LibraryImport(Lib)]
    public static partial nuint vorn_memoryused(nint L);

    [LibraryImport(Lib)]
    public static partial int vorn_pushcallback(nint L, nint handle);

    [LibraryImport(Lib)]
    public static partial int vorn_pushlstring(nint L, byte* s, nuint len);

    [LibraryImport(Lib)]
    public static partial int vorn_newtable(nint L, int narr, int nrec);

    [LibraryImport(Lib)]
    public static partial int vorn_gettable(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial int vorn_settable(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial int vorn_getfield(nint L, int idx, byte* k, nuint len);

    [LibraryImport(Lib)]
    public static partial int vorn_setfield(nint L, int idx, byte* k, nuint len);

    [LibraryImport(Lib)]
    public static partial int vorn_tostring(nint L, int idx);

    [LibraryImport(Lib)]
    public static partial int vorn_ref(nint L, int* reference);

    [LibraryImport(Lib)]
    public static partial int vorn_unref(nint L, int reference);

    [LibraryImport(Lib)]
    public static partial int vorn_gc(nint L, int what, int data, int* result);

    [LibraryImport(Lib)]
    public static partial int vorn_pcall(nint L, int nargs, int nresults);

    /// <summary>vorn_callfield's status when the field is not a function (nothing was called).</summary>
    public const int Missing = -1;

    [LibraryImport(Lib)]
    public static partial int vorn_callfield(nint L, int reference, byte* name, nuint len, int nargs, int nresults);

    [LibraryImport(Lib)]
    public static partial int vorn_fieldtruth(nint L, int reference, byte* name, nuint len, int* truth);

    /// <summary>vorn_callrefbytes's status when the stack cannot grow (nothing was called or pushed).</summary>
    public const int NoStack = -2;

    [LibraryImport(Lib)]
    public static partial int vorn_callrefbytes(nint L, int reference, byte* s, nuint len);

    [LibraryImport(Lib)]
    public static partial int vorn_load(nint L, byte* buf, nuint len, byte* name);

    [LibraryImport(Lib)]
    public static partial int vorn_openlibs(nint L);

    [LibraryImport(Lib)]
    public static partial int vorn_addsearcher(nint L);

    [LibraryImport(Lib)]
    public static partial int vorn_preload(nint L, byte* name, nuint len, nint open);
}
