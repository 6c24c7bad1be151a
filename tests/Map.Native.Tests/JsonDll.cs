using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Map.Native.Tests;

/// <summary>The map library's entry points as the tests call them (the shell has its own declarations).</summary>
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
    public static partial void initNewCopyMapData(int rows, int columns);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initDeleteCopyMapData();

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initCopyMapData(string? s);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initCopyMapIndexData(string? s);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initCopyMapEffectData(string? s);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void initCopyMapEffectIndexData(string? s);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void getCopyMapItemInfo(byte* block, int x, int y);

    [LibraryImport(Lib), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void CallbackFunc(IntPtr log);

    /// <summary>One answer decoded as the shell reads it.</summary>
    public readonly record struct Answer(short ItemType, string Item, short GroundType, string Ground, string Effect);

    public static Answer Query(int x, int y, bool copy = false)
    {
        byte* block = stackalloc byte[94];
        new Span<byte>(block, 94).Fill(0xAA);
        if (copy)
            getCopyMapItemInfo(block, x, y);
        else
            getMapItemInfo(block, x, y);
        return new Answer(*(short*)block, Text(block + 2), *(short*)(block + 32), Text(block + 34), Text(block + 64));
    }

    private static string Text(byte* p)
    {
        var field = new ReadOnlySpan<byte>(p, 30);
        int n = field.IndexOf((byte)0);
        Assert.True(n >= 0, "a text field without its NUL");
        return System.Text.Encoding.UTF8.GetString(field[..n]);
    }
}
