namespace Vorn.Engine.Logging;

/// <summary>
/// Appends lines to a text file, flushing each one so that a crash loses nothing already logged.
/// The file is opened for shared reading so a developer can follow it while the game runs.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _writer = new StreamWriter(stream) { AutoFlush = true };
        FilePath = path;
    }

    /// <summary>
    /// A sink for one run of <paramref name="program"/>: it first appends a header line with the date (the lines'
    /// own times carry none, and one file holds many runs), the UTC time and the process id, e.g.
    /// "=== vorn started 2026-12-24 13:05:04 UTC, process 4242 ===".
    /// </summary>
    public static FileLogSink ForRun(string path, string program) => ForRun(path, program, DateTime.UtcNow);

    /// <summary><see cref="ForRun(string, string)"/> at a given start time (UTC).</summary>
    public static FileLogSink ForRun(string path, string program, DateTime startUtc)
    {
        var sink = new FileLogSink(path);
        lock (sink._gate)
            sink._writer.WriteLine(Header(program, startUtc, Environment.ProcessId));
        return sink;
    }

    internal static string Header(string program, DateTime startUtc, int processId) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"=== {program} started {startUtc:yyyy-MM-dd HH:mm:ss} UTC, process {processId} ===");

    /// <summary>The file this sink appends to.</summary>
    public string FilePath { get; }

    public void Write(in LogEntry entry)
    {
        string line = ConsoleLogSink.Format(entry);
        lock (_gate)
            _writer.WriteLine(line);
    }

    public void Dispose()
    {
        lock (_gate)
            _writer.Dispose();
    }
}
