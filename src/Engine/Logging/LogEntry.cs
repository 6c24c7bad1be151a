namespace Vorn.Engine.Logging;

/// <summary>One logged line, as handed to every sink.</summary>
/// <param name="Level">Severity of the line.</param>
/// <param name="Message">The text, exactly as the caller gave it.</param>
/// <param name="Exception">The failure that caused the line, when there is one.</param>
/// <param name="Time">Wall-clock time when the line was logged (UTC).</param>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, DateTime Time);
