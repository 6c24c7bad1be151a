namespace Vorn.Engine.Logging;

/// <summary>Writes lines to standard output (info) and standard error (warnings and errors).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(in LogEntry entry)
    {
        string line = Format(entry);
        lock (_gate)
        {
            if (entry.Level == LogLevel.Info)
                Console.Out.WriteLine(line);
            else
                Console.Error.WriteLine(line);
        }
    }

    internal static string Format(in LogEntry entry) =>
        $"{entry.Time:HH:mm:ss.fff} [{LevelText(entry.Level)}] {entry.Message}";

    internal static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
