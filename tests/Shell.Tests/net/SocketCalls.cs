using System.Collections.Concurrent;
using Vorn.Shell.Net;

namespace Vorn.Shell.Tests.Net;

/// <summary>One callback invocation: its arguments, a copy of the valid received bytes, and the calling thread.</summary>
public sealed record SocketCall(bool Success, ErrorSocket Error, string Text, byte[]? Data, byte[]? Buffer, int Length, int ThreadId);

/// <summary>Records the callbacks of a <see cref="NetSocket"/> and hands them out in order, waiting a bounded time.</summary>
public sealed class SocketCalls
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    private readonly BlockingCollection<SocketCall> _calls = [];

    public CallBackSocket Socket => (success, error, text) =>
        _calls.Add(new(success, error, text, null, null, 0, Environment.CurrentManagedThreadId));

    public CallBackRecv Recv => (success, error, text, recvMsg, length) =>
        _calls.Add(new(success, error, text, recvMsg?[..length], recvMsg, length, Environment.CurrentManagedThreadId));

    /// <summary>Calls recorded and not yet taken.</summary>
    public int Count => _calls.Count;

    public SocketCall Next()
    {
        Assert.True(_calls.TryTake(out SocketCall? call, Bound), "No callback came.");
        return call;
    }

    /// <summary>Takes successful reads until <paramref name="count"/> bytes have come; returns the reads.</summary>
    public List<SocketCall> NextBytes(int count)
    {
        var reads = new List<SocketCall>();
        for (int total = 0; total < count; total += reads[^1].Length)
        {
            SocketCall call = Next();
            Assert.True(call.Success, $"Read failed: {call.Error} {call.Text}");
            reads.Add(call);
        }
        return reads;
    }
}
