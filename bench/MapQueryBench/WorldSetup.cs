using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Bench.MapQuery;

/// <summary>
/// The library calls that size the world and load its tables, which the shell makes only from inside a full
/// start-up with bundles; the bench makes them directly and feeds the rows through the shell's own entry.
/// </summary>
internal static partial class WorldSetup
{
    private const string Lib = "JsonDll";

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initMap(int rows, int columns);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initMapIndexData(string s);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initMapEffectData(string s);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initMapEffectIndexData(string s);
}

/// <summary>The library's own query with nothing of the shell around it: how much of a query is the library's.</summary>
internal static unsafe partial class BareQuery
{
    [LibraryImport("JsonDll"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void getMapItemInfo(byte* block, int x, int y);
}
