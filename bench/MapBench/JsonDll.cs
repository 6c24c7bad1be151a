using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Bench.Map;

/// <summary>The map library's entry points as the bench calls them, with the same UTF-8 string passing as the shell.</summary>
internal static unsafe partial class JsonDll
{
    private const string Lib = "JsonDll";

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initMap(int rows, int columns);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initDeleteMapData();

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initMapData(string? s);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initMapDataByStr(string? s, int seq);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initMapIndexData(string? s);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initMapEffectData(string? s);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initMapEffectIndexData(string? s);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void getMapItemInfo(byte* block, int x, int y);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void CallbackFunc(IntPtr log);

    /// <summary>The item name of cell (x, y), compared in place against the expected UTF-8 bytes.</summary>
    public static bool ItemIs(int x, int y, ReadOnlySpan<byte> expected)
    {
        byte* block = stackalloc byte[94];
        getMapItemInfo(block, x, y);
        var field = new ReadOnlySpan<byte>(block + 2, 30);
        int n = field.IndexOf((byte)0);
        return n >= 0 && field[..n].SequenceEqual(expected);
    }
}
