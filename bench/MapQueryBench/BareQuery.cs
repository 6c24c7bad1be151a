using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Bench.MapQuery;

/// <summary>The library's own query with nothing of the shell around it: how much of a query is the library's.</summary>
internal static unsafe partial class BareQuery
{
    [LibraryImport("JsonDll"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void getMapItemInfo(byte* block, int x, int y);
}
