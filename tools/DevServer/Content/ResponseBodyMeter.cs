namespace Vorn.DevServer.Content;

/// <summary>
/// Sits in front of the response body: counts the bytes for the request log and, when a cut is armed, lets
/// only that many bytes through, then aborts the connection so the client sees a body shorter than announced;
/// when a stall is armed, holds the body after that many bytes with the connection open.
/// </summary>
internal sealed class ResponseBodyMeter(Stream inner, Action abort) : Stream
{
    /// <summary>Bytes written to the client so far.</summary>
    public long Written { get; private set; }

    /// <summary>Bytes after which the connection is aborted; null for no cut.</summary>
    public long? CutAfter { get; set; }

    /// <summary>Where and how the body is held; null for no stall. Holds once.</summary>
    public FaultSwitches.BodyHold? Stall { get; set; }

    /// <summary>True once the cut has happened.</summary>
    public bool WasCut { get; private set; }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (WasCut)
            throw new IOException("The response was cut.");
        if (Stall is { } stall && Written + buffer.Length > stall.After)
        {
            int before = (int)(stall.After - Written);
            if (before > 0)
                await inner.WriteAsync(buffer[..before], cancellationToken);
            Written += before;
            buffer = buffer[before..];
            // What was sent must reach the client before the silence, or the client never sees a byte.
            await inner.FlushAsync(cancellationToken);
            Stall = null;
            await stall.Hold.WaitAsync(cancellationToken);
            cancellationToken.ThrowIfCancellationRequested();
        }
        int pass = buffer.Length;
        if (CutAfter is long cut && Written + pass > cut)
            pass = (int)(cut - Written);
        if (pass > 0)
        {
            await inner.WriteAsync(buffer[..pass], cancellationToken);
            Written += pass;
        }
        if (pass < buffer.Length)
        {
            WasCut = true;
            await inner.FlushAsync(cancellationToken);
            abort();
            throw new IOException("The response was cut.");
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
