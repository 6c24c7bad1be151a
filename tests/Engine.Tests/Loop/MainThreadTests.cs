using Vorn.Engine.Loop;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Tests.Loop;

public sealed class MainThreadTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void WorkPostedFromWorkersRunsOnTheMainThreadBeforeTheNextFrameInOrder()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread)>();
        Recorder.Journal.Clear();
        Recorder.NextTag = "r";
        new GameObject("r").AddComponent<Recorder>();
        Recorder.Journal.Clear();

        var worker = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                int v = i;
                MainThread.Post(() => seen.Add((v, Environment.CurrentManagedThreadId)));
            }
            MainThread.Post(() => Recorder.Journal.Add("posted"));
        });
        worker.Start();
        worker.Join();
        Assert.Empty(seen);

        _engine.Step();

        Assert.Equal(Enumerable.Range(0, 100), seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
        Assert.Equal("posted", Recorder.Journal[0]); // before the first hook of the frame
        Assert.True(MainThread.IsCurrent);
    }
}
