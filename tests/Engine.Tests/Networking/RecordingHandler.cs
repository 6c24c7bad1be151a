using Vorn.Engine.Loop;
using Vorn.Engine.Networking;

namespace Vorn.Engine.Tests.Networking;

/// <summary>A body receiver that notes every call: what, on which thread, inside a frame step or not.</summary>
public sealed class RecordingHandler(int bufferSize = 4096) : DownloadHandler(bufferSize)
{
    public enum Mode
    {
        Continue,
        RefuseFirstChunk,
        ThrowOnFirstChunk,
    }

    public Mode DataMode { get; set; } = Mode.Continue;

    public MemoryStream Body { get; } = new();

    public List<string> Calls { get; } = [];

    public List<(int Thread, bool InFrame)> Where { get; } = [];

    public long ContentLength { get; private set; } = -2;

    public int Chunks => Calls.Count(c => c == "data");

    protected override void ReceiveContentLength(long contentLength)
    {
        Note("length");
        ContentLength = contentLength;
    }

    protected override bool ReceiveData(byte[] buffer, int count)
    {
        Note("data");
        Body.Write(buffer, 0, count);
        return DataMode switch
        {
            Mode.RefuseFirstChunk => false,
            Mode.ThrowOnFirstChunk => throw new InvalidOperationException("disk full"),
            _ => true,
        };
    }

    protected override void Complete() => Note("complete");

    private void Note(string call)
    {
        Calls.Add(call);
        Where.Add((Environment.CurrentManagedThreadId, GameLoop.InFrame));
    }
}
