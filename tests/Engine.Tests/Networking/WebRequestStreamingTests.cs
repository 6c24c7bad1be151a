using Vorn.Engine.Networking;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Tests.Networking;

public sealed class WebRequestStreamingTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly List<IDisposable> _cleanup = [];

    public void Dispose()
    {
        foreach (IDisposable d in _cleanup)
            d.Dispose();
        _engine.Dispose();
    }

    private static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i % 251)).ToArray();

    /// <summary>A server that sends <paramref name="body"/> in small flushed pieces, so it arrives in many reads.</summary>
    private RawHttpServer ServeInPieces(byte[] body, Func<int, CancellationToken, Task>? beforePiece = null)
    {
        var server = new RawHttpServer(async (_, s, stopping) =>
        {
            await RawHttpServer.WriteHeadAsync(s, 200, "OK", ("Content-Length", body.Length.ToString()));
            for (int at = 0; at < body.Length; at += 10_000)
            {
                if (beforePiece is not null)
                    await beforePiece(at, stopping);
                await s.WriteAsync(body.AsMemory(at, System.Math.Min(10_000, body.Length - at)), stopping);
                await s.FlushAsync(stopping);
            }
        });
        _cleanup.Add(server);
        return server;
    }

    private WebRequest Request(string url, DownloadHandler? handler = null)
    {
        var request = WebRequest.Get(url);
        request.DownloadHandler = handler;
        _cleanup.Add(request);
        return request;
    }

    [Fact]
    public void TheReceiverGetsEveryChunkInOrderOnTheMainThreadDuringFrameSteps()
    {
        byte[] body = Pattern(1_000_123);
        var handler = new RecordingHandler(bufferSize: 4096);
        WebRequest request = Request(ServeInPieces(body).Url, handler);

        WebRequestOperation op = request.Send();
        WebRequestTests.StepUntil(_engine, () => op.IsDone);

        Assert.Null(request.Error);
        Assert.Equal(body, handler.Body.ToArray());
        Assert.True(handler.Chunks >= body.Length / 4096);
        Assert.Equal("length", handler.Calls[0]);
        Assert.Equal("complete", handler.Calls[^1]);
        Assert.Equal(body.Length, handler.ContentLength);
        Assert.All(handler.Where, w => Assert.Equal((_mainThread, true), w));
        Assert.Equal(body.Length, request.DownloadedBytes);
        Assert.Empty(request.Data); // the receiver kept the body, not the request
    }

    [Fact]
    public void AMainThreadThatFallsBehindPausesTheDownloadInsteadOfQueueingIt()
    {
        const int Size = 32 * 1024 * 1024;
        long sent = 0;
        RawHttpServer server = ServeInPieces(new byte[Size], (at, _) =>
        {
            Interlocked.Exchange(ref sent, at);
            return Task.CompletedTask;
        });
        var handler = new RecordingHandler(bufferSize: 64 * 1024);
        WebRequest request = Request(server.Url, handler);
        WebRequestOperation op = request.Send();

        // No frame runs: the worker fills its allowance and stops there.
        SpinWait.SpinUntil(() => request.BufferedBytes > WebRequest.MaxBufferedBytes / 2, TimeSpan.FromSeconds(20));
        Thread.Sleep(300);
        Assert.InRange(request.BufferedBytes, WebRequest.MaxBufferedBytes / 2, WebRequest.MaxBufferedBytes);
        Assert.True(Interlocked.Read(ref sent) < Size / 2, "the server was not held back");
        Assert.Empty(handler.Calls);

        WebRequestTests.StepUntil(_engine, () => op.IsDone, maxFrames: 20_000);
        Assert.Null(request.Error);
        Assert.Equal(Size, handler.Body.Length);
        Assert.Equal(0, request.BufferedBytes);
    }

    [Theory]
    [InlineData(RecordingHandler.Mode.Continue)] // the caller aborts
    [InlineData(RecordingHandler.Mode.RefuseFirstChunk)]
    [InlineData(RecordingHandler.Mode.ThrowOnFirstChunk)]
    public void AnAbortMidBodyStopsTheReceiver(RecordingHandler.Mode mode)
    {
        var release = new TaskCompletionSource();
        RawHttpServer server = ServeInPieces(Pattern(500_000), async (at, stopping) =>
        {
            if (at == 20_000)
                await release.Task.WaitAsync(stopping);
        });
        var handler = new RecordingHandler(bufferSize: 4096) { DataMode = mode };
        WebRequest request = Request(server.Url, handler);
        WebRequestOperation op = request.Send();

        WebRequestTests.StepUntil(_engine, () => handler.Chunks > 0);
        if (mode == RecordingHandler.Mode.Continue)
        {
            request.Abort();
            Assert.True(op.IsDone);
        }
        WebRequestTests.StepUntil(_engine, () => op.IsDone);
        int callsAtAbort = handler.Calls.Count;
        release.SetResult();
        for (int i = 0; i < 30; i++)
        {
            _engine.Step(1, 0.016);
            Thread.Sleep(5);
        }

        Assert.Equal("Request aborted", request.Error);
        Assert.True(request.IsNetworkError);
        Assert.Equal(callsAtAbort, handler.Calls.Count);
        Assert.DoesNotContain("complete", handler.Calls);
        if (mode != RecordingHandler.Mode.Continue)
            Assert.Equal(1, handler.Chunks);
        Assert.Equal(mode == RecordingHandler.Mode.ThrowOnFirstChunk, _engine.Captured.Entries.Any(e => e.Message.Contains("disk full")));
    }

    [Fact]
    public void ABlockingWaitOnTheMainThreadCompletesWithoutFrameSteps()
    {
        byte[] body = Pattern(300_000);
        var handler = new RecordingHandler(bufferSize: 4096);
        WebRequest request = Request(ServeInPieces(body).Url, handler);
        int frame = Time.FrameCount;

        WebRequestOperation op = request.SendAndWait();

        Assert.True(op.IsDone);
        Assert.Equal(frame, Time.FrameCount);
        Assert.Null(request.Error);
        Assert.Equal(body, handler.Body.ToArray());
        Assert.Equal("complete", handler.Calls[^1]);
        Assert.All(handler.Where, w => Assert.Equal((_mainThread, false), w));

        _engine.Step(3, 0.016); // what was posted for the frame loop meanwhile finds nothing left to deliver
        Assert.Equal(body.Length, handler.Body.Length);
    }

    [Fact]
    public void ABlockingWaitTakesOverARequestAlreadyUnderWayAndGivesUpAtItsLimit()
    {
        var release = new TaskCompletionSource();
        byte[] body = Pattern(100_000);
        var handler = new RecordingHandler(bufferSize: 4096);
        WebRequest request = Request(ServeInPieces(body, async (at, stopping) =>
        {
            if (at == 50_000)
                await release.Task.WaitAsync(stopping);
        }).Url, handler);
        WebRequestOperation op = request.Send();
        WebRequestTests.StepUntil(_engine, () => handler.Body.Length == 50_000);

        Assert.False(request.WaitForCompletion(TimeSpan.FromMilliseconds(200)));
        Assert.False(op.IsDone);
        release.SetResult();
        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(20)));

        Assert.Null(request.Error);
        Assert.Equal(body, handler.Body.ToArray());
    }
}
