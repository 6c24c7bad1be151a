using Vorn.Engine.Logging;
using Vorn.Engine.Tests.Settings;

namespace Vorn.Engine.Tests.Logging;

public sealed class LogTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        Log.Enabled = true;
        _engine.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void TheFileSinkAppendsAndEachLineIsReadableAtOnce()
    {
        string path = _temp.File("logs/game.log");
        using (var first = new FileLogSink(path))
        {
            Log.AddSink(first);
            Log.Info("one");
            Log.RemoveSink(first);
        }
        using var second = new FileLogSink(path);
        Log.AddSink(second);
        try
        {
            Log.Warning("two");
            Log.Error("three");
            Log.Exception(new InvalidOperationException("four"), "while testing");

            // Read while the sink is still open: nothing may wait in a buffer.
            string[] lines = ReadShared(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.EndsWith(" [info] one", lines[0]);
            Assert.EndsWith(" [warning] two", lines[1]);
            Assert.EndsWith(" [error] three", lines[2]);
            Assert.EndsWith(" [error] while testing: System.InvalidOperationException: four", lines[3]);
        }
        finally
        {
            Log.RemoveSink(second);
        }
    }

    [Fact]
    public void EachRunOfTheFileSinkStartsWithADatedHeaderBeforeItsLines()
    {
        string path = _temp.File("logs/vorn.log");
        var starts = new[] { new DateTime(2026, 12, 24, 23, 59, 58, DateTimeKind.Utc), new DateTime(2026, 12, 25, 0, 0, 3, DateTimeKind.Utc) };
        foreach ((DateTime start, string message) in starts.Zip(["first run", "second run"]))
        {
            // Written to the sink itself: no other test's lines can reach it.
            using var file = FileLogSink.ForRun(path, "vorn", start);
            file.Write(new LogEntry(LogLevel.Info, message, null, start.AddSeconds(1)));
        }

        string[] lines = ReadShared(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string pid = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(4, lines.Length);
        Assert.Equal($"=== vorn started 2026-12-24 23:59:58 UTC, process {pid} ===", lines[0]);
        Assert.EndsWith(" [info] first run", lines[1]);
        Assert.Equal($"=== vorn started 2026-12-25 00:00:03 UTC, process {pid} ===", lines[2]);
        Assert.EndsWith(" [info] second run", lines[3]);
    }

    [Fact]
    public void DisabledLoggingReachesNoSink()
    {
        string path = _temp.File("game.log");
        using var file = new FileLogSink(path);
        Log.AddSink(file);
        try
        {
            Log.Enabled = false;
            Log.Info("a");
            Log.Warning("b");
            Log.Error("c");
            Log.Exception(new InvalidOperationException("d"));

            Assert.Empty(_engine.Captured.Entries);
            Assert.Equal("", ReadShared(path));

            Log.Enabled = true;
            Log.Info("e");
            Assert.Equal(["e"], _engine.Captured.Messages(LogLevel.Info));
        }
        finally
        {
            Log.RemoveSink(file);
        }
    }

    [Fact]
    public void AThrowingSinkDoesNotStopTheOthers()
    {
        var broken = new ThrowingSink();
        var after = new CapturingLogSink();
        Log.AddSink(broken);
        Log.AddSink(after);
        try
        {
            Log.Error("first");
            Log.Error("second");
        }
        finally
        {
            Log.RemoveSink(broken);
            Log.RemoveSink(after);
        }

        Assert.Equal(2, broken.Calls);
        Assert.Equal(["first", "second"], _engine.Captured.Messages(LogLevel.Error));
        Assert.Equal(["first", "second"], after.Messages(LogLevel.Error));
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private sealed class ThrowingSink : ILogSink
    {
        public int Calls { get; private set; }

        public void Write(in LogEntry entry)
        {
            Calls++;
            throw new IOException("disk gone");
        }
    }
}
