namespace Vorn.Engine.Logging;

/// <summary>
/// The engine's log: three levels fanned out to sinks. Any thread may log (worker threads of the update do);
/// <see cref="Enabled"/> switches all output off at once, as the start-up does on phones.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static ILogSink[] s_sinks = [];

    /// <summary>When false, nothing logged reaches any sink.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Adds a sink; it receives every later line.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_gate)
            s_sinks = [.. s_sinks, sink];
    }

    /// <summary>Removes a sink added earlier; unknown sinks are ignored.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate)
            s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Removes every sink (tests and hosts that rebuild their output).</summary>
    public static void ClearSinks()
    {
        lock (s_gate)
            s_sinks = [];
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Logs a failure at error level with its type, message and stack.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string text = context is null ? exception.ToString() : context + ": " + exception;
        Write(LogLevel.Error, text, exception);
    }

    public static void Write(LogLevel level, string message, Exception? exception)
    {
        if (!Enabled)
            return;
        var entry = new LogEntry(level, message ?? string.Empty, exception, DateTime.UtcNow);
        // The array is replaced, never changed, so a snapshot read needs no lock.
        foreach (ILogSink sink in Volatile.Read(ref s_sinks))
        {
            try
            {
                sink.Write(entry);
            }
            catch
            {
                // A broken sink must not break the caller, and logging its failure could recurse.
            }
        }
    }
}
