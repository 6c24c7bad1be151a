using System.Buffers.Binary;
using Vorn.Engine.Logging;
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

    /// <summary>What one queued body counts for beyond its bytes (its array and its queue slot), so that a flood
    /// of empty bodies is bounded too.</summary>
    public const int QueuedBodyOverhead = 32;

    /// <summary>
    /// Bytes of received bodies (each counted with <see cref="QueuedBodyOverhead"/>) the queue may hold before
    /// reading from the socket stops; reading goes on once the frame step has taken the queue below half of
    /// it. Nothing is dropped: the peer's data waits in the socket and then in the peer. At most one read's
    /// bodies go past the bound. A setting of the scene object; read by the socket's worker thread.
    /// </summary>
    public long MaxQueuedBytes = 16L * 1024 * 1024;

    private readonly LuaEnv luaEnv;
    // Replaced on the main thread under the queue lock; read by the handlers under it.
    private NetWork? socket;
    private int nConnectReturn = -1;
    private readonly byte[] allRecvData = new byte[RecvBufferSize];
    private int curRecvLength;
    private int m_nRetrunType = -1;
    private HandleMsg? handleFun;
    // Also the lock of the queue, and of everything below.
    private readonly Queue<byte[]> recvMsgPool = new();
    private LuaFunction? _handleFunction;
    // The bodies' bytes plus their overhead, and whether reading is paused because of them.
    private long _queuedBytes;
    private bool _readingPaused;
    // Whether "ConnectReturnMgs" has run for the current connection: its bodies wait until it has.
    private bool _connectReported;
    // A missing script function is logged once while it is missing, not every frame.
    private bool _connectFunctionMissing;
    private bool _dispatchFunctionMissing;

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
            _queuedBytes = 0;
            _readingPaused = false;
            _connectReported = false;
            Volatile.Write(ref nConnectReturn, -1);
        }
        created.DoConnect();
    }

    /// <summary>Queues <paramref name="buffer"/> on the current connection; dropped without one. Main thread.</summary>
    public void SendGameMsg(byte[] buffer) => socket?.SendNetMsg(buffer);

    /// <summary>
    /// Disconnects the current connection, blocking for at most about 2 s; without one nothing happens. It stays
    /// the current one: later messages are queued on it and never sent. The end of its reading is not reported
    /// to the scripts. Main thread.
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

    /// <summary>What the queued bodies count for against <see cref="MaxQueuedBytes"/>. Any thread.</summary>
    internal long QueuedBytes
    {
        get
        {
            lock (recvMsgPool)
                return _queuedBytes;
        }
    }

    /// <summary>Whether reading is paused because the queue is full. Any thread.</summary>
    internal bool IsReadingPaused
    {
        get
        {
            lock (recvMsgPool)
                return _readingPaused;
        }
    }

    /// <summary>The current connection, or null. Any thread.</summary>
    internal NetWork? Connection
    {
        get
        {
            lock (recvMsgPool)
                return socket;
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

            // A connect result still to be reported comes before any message, also a later one of the same
            // connection (a late success after an expired wait).
            if (_connectReported && Volatile.Read(ref nConnectReturn) == -1 && recvMsgPool.Count > 0)
                Dispatch();
        }
    }

    /// <summary>
    /// Called by the engine on the main thread when the application quits: the connection is closed from our
    /// side, as the scripts' closeSocket does, so the server sees an orderly end and nothing is reported.
    /// </summary>
    // Without it the servers of the same process, stopped right after the last frame, reset the connection and
    // every normal exit ended with a read failure in the log.
    protected override void OnApplicationQuit() => closeSocket();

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
        using LuaFunction? function = NetLua.GetFunction(luaEnv, ConnectFunctionName);
        if (function is null)
        {
            if (!_connectFunctionMissing)
                Log.Error($"The scripts define no function \"{ConnectFunctionName}\": the connect result {code} waits for it.");
            _connectFunctionMissing = true;
            return false;
        }
        _connectFunctionMissing = false;
        ConnectReturnMgs callback = (result, nType) => function.TryCall(out _, result, nType);
        callback(code, m_nRetrunType);
        _connectReported = true;
        BindHandler();
        return true;
    }

    // At most 10 bodies, oldest first; they wait while the scripts have no "dispatch_message".
    private void Dispatch()
    {
        if (handleFun is null && !BindHandler())
        {
            if (!_dispatchFunctionMissing)
                Log.Error($"The scripts define no function \"{DispatchFunctionName}\": {recvMsgPool.Count} received messages wait for it.");
            _dispatchFunctionMissing = true;
            return;
        }
        _dispatchFunctionMissing = false;
        HandleMsg handle = handleFun!;
        for (int i = 0; i < MaxDispatchPerFrame && recvMsgPool.TryDequeue(out byte[]? body); i++)
        {
            _queuedBytes -= body.Length + QueuedBodyOverhead;
            handle(body);
        }
        if (_readingPaused && _queuedBytes <= MaxQueuedBytes / 2)
        {
            _readingPaused = false;
            socket?.ResumeReading();
        }
    }

    private bool BindHandler()
    {
        _handleFunction?.Dispose();
        LuaFunction? function = _handleFunction = NetLua.GetFunction(luaEnv, DispatchFunctionName);
        // One protected native call per body. A script failure is logged by the call; the body counts as handled.
        handleFun = function is null ? null : msg => function.TryCallWithBytes(msg);
        return handleFun is not null;
    }

    private const string ConnectFunctionName = "ConnectReturnMgs";
    private const string DispatchFunctionName = "dispatch_message";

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
            if (!ReferenceEquals(socket, owner))
                return;
            Split(recvMsg.AsSpan(0, length));
            if (!_readingPaused && _queuedBytes > MaxQueuedBytes)
            {
                _readingPaused = true;
                owner.PauseReading();
            }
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
                _queuedBytes += bodyLength + QueuedBodyOverhead;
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
