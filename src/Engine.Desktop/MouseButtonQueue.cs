using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorn.Engine.Logging;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Every mouse button press and release, in order, even a press and release between two polls. raylib keeps
/// only the button's state at each poll (unlike keys, which it queues), so a click quicker than a frame is lost
/// there. Its built-in window library (GLFW) does report each event: this installs our own button callback in
/// front of raylib's (found in the library's symbol table, since raylib does not export the window library's
/// functions), which notes the event and passes it on, so raylib's own state stays as before. One window per
/// process, hence one static queue, written and read on the main thread (GLFW calls back while raylib polls).
/// When the functions cannot be found the queue stays unavailable and the caller falls back to raylib's states.
/// </summary>
internal static unsafe class MouseButtonQueue
{
    private const int Capacity = 64;

    private static readonly (int Button, bool Down)[] s_events = new (int, bool)[Capacity];
    private static int s_count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;
    private static nint s_window;

    /// <summary>True while the callback is in place on the current window.</summary>
    public static bool Available { get; private set; }

    /// <summary>
    /// Installs the callback on the window just opened (each new window gets it again: raylib sets its own on
    /// every window it opens); after the window is opened, main thread.
    /// </summary>
    public static void Install()
    {
        Available = false;
        s_count = 0;
        try
        {
            nint library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            nint initWindow = NativeLibrary.GetExport(library, "InitWindow");
            if (dladdr(initWindow, out DlInfo info) == 0 || info.FileName == 0)
                return;
            string path = Marshal.PtrToStringUTF8(info.FileName)!;
            Dictionary<string, ulong> symbols = ElfSymbols.Find(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols.Count < 3)
            {
                Log.Warning("Quick mouse clicks may be missed: the window library's button callback was not found in " + path);
                return;
            }
            // The load base as the symbol table sees it: where InitWindow is, less its offset.
            nint baseAddress = initWindow - (nint)symbols["InitWindow"];
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(baseAddress + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)
                (baseAddress + (nint)symbols["glfwSetMouseButtonCallback"]);
            nint window = getContext();
            if (window == 0)
                return;
            var previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setCallback(window, &OnButton);
            // Installing twice on one window hands back our own callback, which must not end up calling itself.
            // (A new window at a freed one's address still had raylib's one callback function, kept already.)
            if (window != s_window)
                s_previous = previous;
            s_window = window;
            Available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or ArgumentException or OverflowException)
        {
            Log.Warning("Quick mouse clicks may be missed: " + e.Message);
        }
    }

    /// <summary>Hands the events since the last call to <paramref name="each"/>, oldest first, and forgets them.</summary>
    public static void Drain<TState>(TState state, Action<TState, int, bool> each)
    {
        for (int i = 0; i < s_count; i++)
            each(state, s_events[i].Button, s_events[i].Down);
        s_count = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW: action 1 is a press, 0 a release. A burst beyond the buffer keeps its first events.
        if (s_count < Capacity)
            s_events[s_count++] = (button, action == 1);
        if (s_previous != null)
            s_previous(window, button, action, mods);
    }

    [DllImport("libc.so.6")]
    private static extern int dladdr(nint address, out DlInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
