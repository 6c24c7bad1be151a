using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Vorn.Engine.Logging;

namespace Vorn.Shell.Map;

/// <summary>
/// The native map library "JsonDll" itself. The library is opened and each entry point looked up on its first
/// use, so a shell without the library runs until something asks for map data, and then that call fails naming
/// the entry point it needed; a later call tries again. Strings go over as NUL-terminated UTF-8 copies in native
/// memory, freed as soon as the call returns (the library copies what it keeps). Main thread only.
/// </summary>
internal sealed unsafe class JsonDllLibrary : IJsonDll
{
    /// <summary>The process's one library: it has one map, one copy map and one log callback however many
    /// loaders there are.</summary>
    public static readonly JsonDllLibrary Shared = new(MapDataLoad.MapDataLoadName);

    private readonly nint[] _entries = new nint[(int)Entry.Count];
    private readonly string _libraryName;

    // The two queries' entry points once more, outside the table: a query is the one hot call.
    private nint _worldQuery, _copyQuery;
    private nint _handle;

    // The managed end of the library's log callback. Static because the loaded library, and so its one callback, is
    // the process's whichever instance set it; held here because the library keeps only the trampoline's address.
    private static SendMessageFuncCallback? s_log;

    /// <param name="libraryName">The library to open; only the shared instance opens the real one, others are
    /// for tests of a missing library or entry point.</param>
    internal JsonDllLibrary(string libraryName)
    {
        _libraryName = libraryName;
    }

    private enum Entry
    {
        initMap,
        initDeleteMapData,
        initMapData,
        initMapDataByStr,
        initMapIndexData,
        initMapEffectData,
        initMapEffectIndexData,
        getMapItemInfo,
        initNewCopyMapData,
        initDeleteCopyMapData,
        initCopyMapData,
        initCopyMapIndexData,
        initCopyMapEffectData,
        initCopyMapEffectIndexData,
        getCopyMapItemInfo,
        CallbackFunc,
        Count,
    }

    public void initMap(int rows, int columns) =>
        ((delegate* unmanaged[Cdecl]<int, int, void>)Resolve(Entry.initMap))(rows, columns);

    public void initDeleteMapData() => ((delegate* unmanaged[Cdecl]<void>)Resolve(Entry.initDeleteMapData))();

    public void initMapData(string? s) => CallWithText(Entry.initMapData, s);

    public void initMapDataByStr(string? s, int seq)
    {
        nint fn = Resolve(Entry.initMapDataByStr);
        byte* text = NativeText(s);
        try
        {
            ((delegate* unmanaged[Cdecl]<byte*, int, void>)fn)(text, seq);
        }
        finally
        {
            NativeMemory.Free(text);
        }
    }

    public void initMapIndexData(string? s) => CallWithText(Entry.initMapIndexData, s);

    public void initMapEffectData(string? s) => CallWithText(Entry.initMapEffectData, s);

    public void initMapEffectIndexData(string? s) => CallWithText(Entry.initMapEffectIndexData, s);

    public void getMapItemInfo(Span<byte> answer, int x, int y) => Query(Entry.getMapItemInfo, answer, x, y);

    /// <summary>The world-map query straight into a block of at least 94 bytes: the loader's own path, without the
    /// span checks of the interface.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void QueryWorld(byte* answer, int x, int y)
    {
        nint fn = _worldQuery;
        if (fn == 0)
            _worldQuery = fn = ResolveSlow(Entry.getMapItemInfo);
        ((delegate* unmanaged[Cdecl, SuppressGCTransition]<byte*, int, int, void>)fn)(answer, x, y);
    }

    /// <summary>The copy-map query straight into a block of at least 94 bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void QueryCopy(byte* answer, int x, int y)
    {
        nint fn = _copyQuery;
        if (fn == 0)
            _copyQuery = fn = ResolveSlow(Entry.getCopyMapItemInfo);
        ((delegate* unmanaged[Cdecl, SuppressGCTransition]<byte*, int, int, void>)fn)(answer, x, y);
    }

    public void initNewCopyMapData(int rows, int columns) =>
        ((delegate* unmanaged[Cdecl]<int, int, void>)Resolve(Entry.initNewCopyMapData))(rows, columns);

    public void initDeleteCopyMapData() => ((delegate* unmanaged[Cdecl]<void>)Resolve(Entry.initDeleteCopyMapData))();

    public void initCopyMapData(string? s) => CallWithText(Entry.initCopyMapData, s);

    public void initCopyMapIndexData(string? s) => CallWithText(Entry.initCopyMapIndexData, s);

    public void initCopyMapEffectData(string? s) => CallWithText(Entry.initCopyMapEffectData, s);

    public void initCopyMapEffectIndexData(string? s) => CallWithText(Entry.initCopyMapEffectIndexData, s);

    public void getCopyMapItemInfo(Span<byte> answer, int x, int y) => Query(Entry.getCopyMapItemInfo, answer, x, y);

    public void CallbackFunc(SendMessageFuncCallback? log)
    {
        nint fn = Resolve(Entry.CallbackFunc);
        // Published before the library can call: a line logged while it installs the callback already finds it.
        s_log = log;
        delegate* unmanaged[Cdecl]<byte*, void> trampoline = log is null ? null : &OnLog;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, void>, void>)fn)(trampoline);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(byte* message)
    {
        // Nothing may unwind into the library: a failing callback is logged and the library's call goes on.
        try
        {
            s_log?.Invoke(message is null ? "" : Encoding.UTF8.GetString(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(message)));
        }
        catch (Exception e)
        {
            Log.Error($"The map library's log callback failed: {e.Message}");
        }
    }

    // The queries skip the GC transition: they are a table read and a copy of 94 bytes, they never block, and they
    // never call back (the library logs from a query only for a null block, which the shell never passes). The
    // transition would cost as much as the query.
    private void Query(Entry entry, Span<byte> answer, int x, int y)
    {
        nint fn = Resolve(entry);
        // The library writes the whole block; a shorter one would let it write past the caller's memory.
        if (answer.Length < MapItemInfoBlock.Size)
            throw new ArgumentException($"A cell answer needs {MapItemInfoBlock.Size} bytes.", nameof(answer));
        fixed (byte* block = answer)
            ((delegate* unmanaged[Cdecl, SuppressGCTransition]<byte*, int, int, void>)fn)(block, x, y);
    }

    private void CallWithText(Entry entry, string? s)
    {
        nint fn = Resolve(entry);
        byte* text = NativeText(s);
        try
        {
            ((delegate* unmanaged[Cdecl]<byte*, void>)fn)(text);
        }
        finally
        {
            NativeMemory.Free(text);
        }
    }

    private static byte* NativeText(string? s)
    {
        if (s is null)
            return null;
        int length = Encoding.UTF8.GetByteCount(s);
        var text = (byte*)NativeMemory.Alloc((nuint)length + 1);
        Encoding.UTF8.GetBytes(s, new Span<byte>(text, length));
        text[length] = 0;
        return text;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private nint Resolve(Entry entry)
    {
        nint fn = _entries[(int)entry];
        return fn != 0 ? fn : ResolveSlow(entry);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private nint ResolveSlow(Entry entry)
    {
        string name = entry.ToString();
        if (_handle == 0 &&
            !NativeLibrary.TryLoad(_libraryName, typeof(JsonDllLibrary).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out _handle))
        {
            throw new EntryPointNotFoundException(
                $"The map library {_libraryName} could not be loaded, so its entry point '{name}' is missing.");
        }
        if (!NativeLibrary.TryGetExport(_handle, name, out nint fn))
            throw new EntryPointNotFoundException($"The map library {_libraryName} has no entry point '{name}'.");
        _entries[(int)entry] = fn;
        return fn;
    }
}
