using System.Runtime.InteropServices;

namespace Vorn.DesktopProbe;

/// <summary>
/// Real X input through the XTEST extension (libXtst): the events reach the window exactly as a user's would,
/// through the X server and the window library.
/// </summary>
internal static partial class XTest
{
    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    private static nint s_display;

    private static nint Display => s_display != 0 ? s_display : s_display = XOpenDisplay(0);

    /// <summary>Moves the pointer to (x, y) pixels from the screen's top-left corner.</summary>
    public static void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(Display, -1, x, y, 0);
        XSync(Display, 0);
    }

    /// <summary>Presses and releases button 1 (left) at once: both arrive before the window's next poll.</summary>
    public static void QuickClick()
    {
        XTestFakeButtonEvent(Display, 1, 1, 0);
        XTestFakeButtonEvent(Display, 1, 0, 0);
        XSync(Display, 0);
    }
}
