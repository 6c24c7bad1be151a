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
