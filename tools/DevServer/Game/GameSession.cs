using System.Net;
using System.Net.Sockets;

namespace Vorn.DevServer.Game;

/// <summary>
/// One client of a <see cref="GameServer"/>. Frames may be sent from any thread; each write goes out whole,
/// never interleaved with another.
/// </summary>
public sealed class GameSession
{
    private readonly Socket _socket;
    private readonly long? _writeLimit;
    private readonly Lock _writeLock = new();
    private long _bytesWritten;
    // Set under the write lock by writes, and without it by Close, which must not wait for a blocked write.
    private volatile bool _sendClosed;

    internal GameSession(int id, Socket socket, long? writeLimit)
    {
        Id = id;
        _socket = socket;
        _writeLimit = writeLimit;
        RemoteEndPoint = (IPEndPoint)socket.RemoteEndPoint!;
    }

    /// <summary>Number of the session in its server, from 1 in accept order.</summary>
    public int Id { get; }

    /// <summary>The client's address.</summary>
    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>Bytes written to the client so far, heads included.</summary>
    public long BytesWritten => Interlocked.Read(ref _bytesWritten);

    /// <summary>Writes one frame holding <paramref name="body"/>; false when the session can no longer send.</summary>
    /// <exception cref="ArgumentException">The body is longer than 65535 bytes.</exception>
    public bool Send(byte[] body) => Write(GameFrame.Encode(body));

    /// <summary>
    /// Writes the frames of <paramref name="bodies"/> in one write, so the client may receive several frames,
    /// or parts of them, in one read. False when the session can no longer send.
    /// </summary>
    /// <exception cref="ArgumentException">A body is longer than 65535 bytes.</exception>
    public bool Push(IEnumerable<byte[]> bodies) => Write(GameFrame.Encode(bodies));

    /// <summary>Writes <paramref name="bytes"/> as they are, framing or not; false when the session can no longer send.</summary>
    public bool Write(ReadOnlySpan<byte> bytes)
    {
        lock (_writeLock)
        {
            if (_sendClosed)
                return false;
            bool limitReached = false;
            if (_writeLimit is long limit && _bytesWritten + bytes.Length >= limit)
            {
                bytes = bytes[..(int)(limit - _bytesWritten)];
                limitReached = true;
            }
            try
            {
                while (!bytes.IsEmpty)
                {
                    int written = _socket.Send(bytes);
                    Interlocked.Add(ref _bytesWritten, written);
                    bytes = bytes[written..];
                }
                if (limitReached)
                {
                    _sendClosed = true;
                    _socket.Shutdown(SocketShutdown.Send);
                }
                return true;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                _sendClosed = true;
                return false;
            }
        }
    }

    /// <summary>Closes the connection; the session's reader ends and the handler hears <c>OnClosed</c>.</summary>
    public void Close()
    {
        _sendClosed = true;
        // Disposing also ends a write blocked on a client that does not read.
        _socket.Dispose();
    }

    // The session's reader: cuts the client's stream into frames for the handler until the stream ends.
    internal async Task RunAsync(IGameHandler handler, bool silent, Action<string>? log)
    {
        var buffer = new byte[4096];
        var splitter = new FrameSplitter();
        try
        {
            if (!silent)
                handler.OnConnected(this);
            while (true)
            {
                int read = await _socket.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
                if (read == 0)
                    break;
                if (!silent)
                    splitter.Feed(buffer.AsSpan(0, read), body => handler.OnFrame(this, body));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The connection failed or the session was closed: the end of the session either way.
        }
        catch (Exception e)
        {
            log?.Invoke($"game session {Id}: handler failed: {e}");
        }
        finally
        {
            Close();
            if (!silent)
                handler.OnClosed(this);
        }
    }
}
