using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Bench.Stream;

/// <summary>
/// Sizes the native world and loads its tables directly: in the shell only a full start-up with bundles makes these
/// calls. The rows then go through the shell's own entry.
/// </summary>
internal static partial class WorldLibrary
{
    [LibraryImport("JsonDll"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initMap(int rows, int columns);

    [LibraryImport("JsonDll", StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initMapIndexData(string s);

    [LibraryImport("JsonDll", StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initMapEffectData(string s);

    [LibraryImport("JsonDll", StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initMapEffectIndexData(string s);
}
