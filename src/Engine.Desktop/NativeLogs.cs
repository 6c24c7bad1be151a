using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorn.Engine.Logging;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Keeps the native libraries' own chatter off the console: the window library's warnings and errors go to the
/// engine's log (with its times, and into the log file), and the sound library's error printer (dozens of lines
/// about missing cards on a machine without sound) is replaced by one that prints nothing. The audio start-up
/// reports a missing device itself, in one line. Main thread.
/// </summary>
internal static unsafe class NativeLogs
{
    private const TraceLogLevel Shown = TraceLogLevel.Warning;

    private static bool s_installed;

    /// <summary>Installs both handlers once per process, before the window opens.</summary>
    public static void Install()
    {
        if (s_installed)
            return;
        s_installed = true;
        Raylib.SetTraceLogLevel(Shown);
        // The message's arguments arrive as a va_list, which only x86-64 passes as a plain pointer that can be
        // handed on to vsnprintf; elsewhere the library keeps printing its own lines.
        if (RuntimeInformation.ProcessArchitecture == Architecture.X64)
            Raylib.SetTraceLogCallback(&OnRaylibMessage);
        try
        {
            _ = snd_lib_error_set_handler(&OnAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: nothing that could print.
        }
    }

    /// <summary>Hides the window library's messages until disposed: for steps that report their own failure.</summary>
    public static Muted Mute()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        return default;
    }

    /// <summary>Ends a <see cref="Mute"/>.</summary>
    public readonly struct Muted : IDisposable
    {
        public void Dispose() => Raylib.SetTraceLogLevel(Shown);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            const int Size = 1024;
            byte* buffer = stackalloc byte[Size];
            int n = vsnprintf(buffer, Size, format, args);
            if (n < 0)
                return;
            string text = "raylib: " + Marshal.PtrToStringUTF8((nint)buffer, System.Math.Min(n, Size - 1));
            if (level >= (int)TraceLogLevel.Error)
                Log.Error(text);
            else if (level >= (int)TraceLogLevel.Warning)
                Log.Warning(text);
            else
                Log.Info(text);
        }
        catch
        {
            // Nothing may unwind into the native caller.
        }
    }

    // The printer's real shape is variadic; a handler that reads none of the variable arguments can be plain.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
