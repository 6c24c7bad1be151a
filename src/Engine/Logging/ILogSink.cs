namespace Vorn.Engine.Logging;

/// <summary>
/// Receives every line that passes <see cref="Log"/>'s switch. Called on whatever thread logged, so
/// implementations must be thread-safe; a sink that throws is dropped from that one call, never from the log.
/// </summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
