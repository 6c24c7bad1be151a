using System.Runtime.InteropServices;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Checks that an X display can be opened before the window library tries: it crashes the whole process
/// (segmentation fault) instead of failing when there is none.
/// </summary>
internal static partial class X11Display
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Throws <see cref="DisplayUnavailableException"/> unless the display in DISPLAY opens.</summary>
    public static void EnsureAvailable()
    {
        if (!OperatingSystem.IsLinux())
            return;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new DisplayUnavailableException("No display: DISPLAY is not set. Run under a desktop session or a virtual one (xvfb-run), or use --headless.");
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new DisplayUnavailableException($"No display: the X11 client library (libX11.so.6) is missing ({e.Message}). Install libx11-6, or use --headless.");
        }
        if (display == IntPtr.Zero)
            throw new DisplayUnavailableException($"No display: cannot open display '{name}'. Check that the X server is running and reachable, or use --headless.");
        XCloseDisplay(display);
    }
}
