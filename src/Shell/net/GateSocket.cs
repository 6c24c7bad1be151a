using System.Buffers.Binary;
using Vorn.Engine.Objects;
using Vorn.Lua;

namespace Vorn.Shell.Net;

/// <summary>
/// The game-server connection of the scripts. Holds the current <see cref="NetWork"/>, cuts its byte stream
/// into the bodies of 2-byte big-endian frames on the socket's worker thread, queues them, and every frame on
/// the main thread reports a finished connect attempt to "ConnectReturnMgs", runs the connection's error
/// hand-over ("sendMsgErrorReturn") and passes at most 10 queued bodies, oldest first, to "dispatch_message".
/// Worker threads never call Lua; they meet the main thread through the locked queue and one atomic code.
/// </summary>
public sealed class GateSocket : Behaviour
{
    /// <summary>Bodies passed to "dispatch_message" per frame at most.</summary>
    public const int MaxDispatchPerFrame = 10;

    /// <summary>Size of the receive accumulation buffer.</summary>
    // One unfinished frame (at most 2 + 65,535 - 1 bytes) plus one read (at most 2,048 bytes) always fits.
    public const int RecvBufferSize = 100000;

    private readonly LuaEnv luaEnv;
    // Replaced on the main thread under the queue lock; read by the handlers under it.
    private NetWork? socket;
    private int nConnectReturn = -1;
    private readonly byte[] allRecvData = new byte[RecvBufferSize];
    private int curRecvLength;
    private int m_nRetrunType = -1;
    private HandleMsg? handleFun;
    // Also the lock of the queue.
    private readonly Queue<byte[]> recvMsgPool = new();
    private LuaFunction? _handleFunction;

    /// <summary>A gate without a connection, reaching the process's Lua environment.</summary>
    public GateSocket() => luaEnv = NetLua.Env;

    /// <summary>
    /// Replaces the connection with a new one to <paramref name="ip"/>:<paramref name="port"/> and connects it,
    /// blocking for at most about 2 s (plus as long again for the disconnect of the previous connection). The
    /// result reaches "ConnectReturnMgs" on a later frame with <paramref name="nType"/>. Main thread.
    /// </summary>
    /// <exception cref="FormatException">
    /// <paramref name="ip"/> is not a numeric IPv4 address; the new, unconnected connection is the current one.
    /// </exception>
    // A new connection starts clean: bytes of an unfinished frame, bodies not yet dispatched and a connect
    // result not yet reported all belong to the previous connection, and mixed into the new stream they would
    // be read as the new server's messages. Results and reads that the previous connection still completes
    // are dropped.
    public void EnterGameServer(string ip, ushort port, int nType)
    {
        NetWork? previous = socket;
        if (previous is not null)
        {
            previous.Disconnect();
            socket = null;
        }
        m_nRetrunType = nType;

        NetWork? created = null;
        created = new NetWork(ip, port,
            (success, error, exception, recvMsg, length) => OnRecv(created!, success, recvMsg, length),
            (success, error, exception) => OnConnect(created!, error));
        lock (recvMsgPool)
        {
            socket = created;
            curRecvLength = 0;
            recvMsgPool.Clear();
            Volatile.Write(ref nConnectReturn, -1);
        }
        created.DoConnect();
    }

    /// <summary>Queues <paramref name="buffer"/> on the current connection; dropped without one. Main thread.</summary>
    public void SendGameMsg(byte[] buffer) => socket?.SendNetMsg(buffer);

    /// <summary>
    /// Disconnects the current connection, blocking for at most about 2 s. It stays the current one: later
    /// messages are queued on it and never sent. Main thread.
    /// </summary>
    public void closeSocket() => socket?.Disconnect();

    /// <summary>Bodies received and not yet dispatched. Any thread.</summary>
    internal int QueuedMessageCount
    {
        get
        {
            lock (recvMsgPool)
                return recvMsgPool.Count;
        }
    }

    /// <summary>The frame step: connect result, then the error hand-over, then at most 10 bodies.</summary>
    protected override void Update()
    {
        // Held during every Lua call, so a receive completion waits while the scripts handle messages.
        lock (recvMsgPool)
        {
            int code = Volatile.Read(ref nConnectReturn);
            if (code != -1 && ReportConnect(code))
                Interlocked.CompareExchange(ref nConnectReturn, -1, code);

            socket?.update();

            // A connect result still to be reported comes before any message.
            if (handleFun is null && Volatile.Read(ref nConnectReturn) == -1 && recvMsgPool.Count > 0)
                BindHandler();
            for (int i = 0; i < MaxDispatchPerFrame && handleFun is not null && recvMsgPool.Count > 0; i++)
                handleFun(recvMsgPool.Dequeue());
        }
    }

    /// <summary>Called by the engine when the gate is destroyed; a connection lives on until closed or dropped.</summary>
    protected override void OnDestroy()
    {
        _handleFunction?.Dispose();
        _handleFunction = null;
        handleFun = null;
    }

    // Calls "ConnectReturnMgs" and binds "dispatch_message" anew. False, leaving the result pending for the
    // next frame, when the scripts have no "ConnectReturnMgs" yet.
    private bool ReportConnect(int code)
    {
        using LuaFunction? function = NetLua.GetFunction(luaEnv, "ConnectReturnMgs");
        if (function is null)
            return false;
        ConnectReturnMgs callback = (result, nType) => function.TryCall(out _, result, nType);
        callback(code, m_nRetrunType);
        BindHandler();
        return true;
    }

    private void BindHandler()
    {
        _handleFunction?.Dispose();
        LuaFunction? function = _handleFunction = NetLua.GetFunction(luaEnv, "dispatch_message");
        // A script failure is logged by the call; the body counts as handled.
        handleFun = function is null ? null : msg => function.TryCall(out _, msg);
    }

    // The handlers take the queue lock for the whole of their work, which is short: the switch to a new
    // connection happens under it, so a late completion of a replaced connection can neither touch the buffer
    // the new one uses nor queue its bodies, and one lock leaves no order to get wrong.
    private void OnConnect(NetWork owner, ErrorSocket error)
    {
        lock (recvMsgPool)
        {
            if (ReferenceEquals(socket, owner))
                Volatile.Write(ref nConnectReturn, (int)error);
        }
    }

    // The socket's worker thread, one read at a time per connection.
    private void OnRecv(NetWork owner, bool success, byte[]? recvMsg, int length)
    {
        if (!success || recvMsg is null)
            return;
        lock (recvMsgPool)
        {
            if (ReferenceEquals(socket, owner))
                Split(recvMsg.AsSpan(0, length));
        }
    }

    // Appends the bytes to the accumulation and queues every complete body. Takes the input in pieces
    // that fit the free space, so no input, however long, can write past the buffer: after each piece at most
    // one unfinished frame (under 65,537 bytes) remains, which leaves room for the next piece.
    private void Split(ReadOnlySpan<byte> data)
    {
        while (!data.IsEmpty)
        {
            int piece = Math.Min(data.Length, allRecvData.Length - curRecvLength);
            data[..piece].CopyTo(allRecvData.AsSpan(curRecvLength));
            curRecvLength += piece;
            data = data[piece..];

            int at = 0;
            while (curRecvLength - at >= 2)
            {
                int bodyLength = BinaryPrimitives.ReadUInt16BigEndian(allRecvData.AsSpan(at));
                if (2 + bodyLength > curRecvLength - at)
                    break;
                recvMsgPool.Enqueue(allRecvData.AsSpan(at + 2, bodyLength).ToArray());
                at += 2 + bodyLength;
            }
            if (at > 0)
            {
                allRecvData.AsSpan(at, curRecvLength - at).CopyTo(allRecvData);
                curRecvLength -= at;
            }
        }
    }
}
