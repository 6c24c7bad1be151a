using System.Runtime.InteropServices;

namespace Vorn.Lua.Interop;

internal static partial class LibC
{
    public const int RtldNow = 0x2;
    public const int RtldGlobal = 0x100;

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint dlopen(string file, int mode);

    [LibraryImport("libc.so.6")]
    public static partial nint dlerror();
}
