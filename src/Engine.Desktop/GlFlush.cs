using System.Runtime.InteropServices;
using Vorn.Engine.Logging;

namespace Vorn.Engine.Desktop;

/// <summary>
/// glFlush of the window's OpenGL library: hands the frame's queued drawing to the driver without waiting for
/// it. Where the library cannot be reached, the flush is skipped and the frame is drawn at the swap instead.
/// Main thread, with the window's context current.
/// </summary>
internal static partial class GlFlush
{
    private static bool s_missing;

    public static void Run()
    {
        if (s_missing)
            return;
        try
        {
            glFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
            Log.Warning("glFlush is not available (" + e.Message + "); frames are drawn at the swap.");
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();
}
