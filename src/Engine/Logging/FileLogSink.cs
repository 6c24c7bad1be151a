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
