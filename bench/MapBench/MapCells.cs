using Vorn.Map.Native.Tests;

namespace Vorn.Bench.Map;

/// <summary>Reads cells back from the map library through the declarations the map tests share with the bench.</summary>
internal static unsafe class MapCells
{
    /// <summary>The item name of cell (x, y), compared in place against the expected UTF-8 bytes.</summary>
    public static bool ItemIs(int x, int y, ReadOnlySpan<byte> expected)
    {
        byte* block = stackalloc byte[94];
        JsonDll.getMapItemInfo(block, x, y);
        var field = new ReadOnlySpan<byte>(block + 2, 30);
        int n = field.IndexOf((byte)0);
        return n >= 0 && field[..n].SequenceEqual(expected);
    }
}
