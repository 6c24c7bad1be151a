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

    /// <summary>What one queued body counts for beyond its bytes (its frame's head, kept with it), so that a
    /// flood of empty bodies is bounded too.</summary>
    public const int QueuedBodyOverhead = BodyQueue.Overhead;

    /// <summary>
    /// Bytes of received bodies (each counted with <see cref="QueuedBodyOverhead"/>) the queue may hold before
    /// reading from the socket stops; reading goes on once the frame step has taken the queue below half of
    /// it. Nothing is dropped: the peer's data waits in the socket and then in the peer. At most one read's
    /// bodies go past the bound, and the queue's storage is at most about twice what it holds. A setting of
    /// the scene object; read by the socket's worker thread.
    /// </summary>
    public long MaxQueuedBytes = 16L * 1024 * 1024;

    private readonly LuaEnv luaEnv;
    // Replaced on the main thread under both locks (see OnConnect); read by the handlers under either.
    private NetWork? socket;
    private int nConnectReturn = -1;
    // The accumulation, under the split lock.
    private readonly object _splitLock = new();
    private readonly byte[] allRecvData = new byte[RecvBufferSize];
    private int curRecvLength;

    private int m_nRetrunType = -1;
    // The bound "dispatch_message": each body goes to it in one protected native call, straight from bytes.
    private LuaFunction? handleFun;
    // Also the lock of the queue, and of the pause below.
    private readonly BodyQueue recvMsgPool = new();
    // Whether reading is paused because the queue is full.
    private bool _readingPaused;
    // The rest is the main thread's. Whether "ConnectReturnMgs" has run for the current connection: its bodies
    // wait until it has.
    private bool _connectReported;
    // A missing script function is logged once while it is missing, not every frame.
    private bool _connectFunctionMissing;
    private bool _dispatchFunctionMissing;
    // Bodies taken out of the queue together, as their frames, still to be dispatched from
    // _batchAt on; and which connection they came from (counted up by each EnterGameServer). Taking a few
    // frames' worth at once means one lock and one run of memory copied every few frames, instead of ten
    // bodies' scattered reads of memory another core wrote, every frame.
    private byte[] _batch = new byte[MaxBatchBytes];
    private int _batchAt;
    private int _batchBodies;
    private int _connectionNumber;
    private const int MaxBatchBodies = 1024;
    private const int MaxBatchBytes = 16 * 1024;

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
        // Replaced below under both locks; the late completions of this one are dropped from then on.
        previous?.Disconnect();
        m_nRetrunType = nType;
        _connectionNumber++;

        NetWork? created = null;
        created = new NetWork(ip, port,
            (success, error, exception, recvMsg, length) => OnRecv(created!, success, recvMsg, length),
            (success, error, exception) => OnConnect(created!, error));
        lock (_splitLock)
        lock (recvMsgPool)
        {
            Volatile.Write(ref socket, created);
            curRecvLength = 0;
            recvMsgPool.Clear();
            _batchBodies = 0;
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
                return recvMsgPool.Count + Volatile.Read(ref _batchBodies);
        }
    }

    /// <summary>What the queued bodies count for against <see cref="MaxQueuedBytes"/>. Any thread.</summary>
    internal long QueuedBytes
    {
        get
        {
            lock (recvMsgPool)
                return recvMsgPool.Bytes;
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

    /// <summary>The frame step: connect result, then the error hand-over, then at most 10 bodies. Main thread.</summary>
    // No lock is held while the scripts run: they may connect anew from any of the three functions (a
    // reconnect on a failed connect or a network error is the usual thing), and a new connection takes the
    // split lock before the queue lock, as a receive completion does. The bodies are taken out under the
    // queue lock and handed over after it, so reading and dispatching overlap. A script that connects anew
    // while handling one drops the rest of the batch, which belongs to the connection it replaced.
    protected override void Update()
    {
        int code = Volatile.Read(ref nConnectReturn);
        if (code != -1)
            ReportConnect(code);

        socket?.update();

        // A connect result still to be reported comes before any message, also a later one of the same
        // connection (a late success after an expired wait).
        if (!_connectReported || Volatile.Read(ref nConnectReturn) != -1 || !HasDispatchFunction())
            return;
        if (_batchBodies == 0)
        {
            lock (recvMsgPool)
                TakeBatch();
        }

        int connection = _connectionNumber;
        for (int i = 0; i < MaxDispatchPerFrame && _batchBodies > 0; i++)
        {
            // Read anew each time: a script may destroy the gate, or connect anew, while handling a body.
            if (handleFun is not { } handle || connection != _connectionNumber)
                break;
            int at = _batchAt + QueuedBodyOverhead;
            int length = BinaryPrimitives.ReadUInt16BigEndian(_batch.AsSpan(_batchAt));
            _batchAt = at + length;
            Volatile.Write(ref _batchBodies, _batchBodies - 1);
            // A script failure is logged by the call; the body counts as handled.
            handle.TryCallWithBytes(_batch.AsSpan(at, length));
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
        handleFun?.Dispose();
        handleFun = null;
    }

    // Calls "ConnectReturnMgs" and binds "dispatch_message" anew; the result stays pending for the next frame
    // when the scripts have no "ConnectReturnMgs" yet. A script that connects anew from it leaves the new
    // connection's state alone.
    private void ReportConnect(int code)
    {
        using LuaFunction? function = NetLua.GetFunction(luaEnv, ConnectFunctionName);
        if (function is null)
        {
            if (!_connectFunctionMissing)
                Log.Error($"The scripts define no function \"{ConnectFunctionName}\": the connect result {code} waits for it.");
            _connectFunctionMissing = true;
            return;
        }
        _connectFunctionMissing = false;
        int connection = _connectionNumber;
        ConnectReturnMgs callback = (result, nType) => function.TryCall(out _, result, nType);
        callback(code, m_nRetrunType);
        if (connection != _connectionNumber)
            return;
        Interlocked.CompareExchange(ref nConnectReturn, -1, code);
        _connectReported = true;
        BindHandler();
    }

    // Whether "dispatch_message" is bound, binding it when it is not; while the scripts have none, queued
    // bodies wait and that is logged once.
    private bool HasDispatchFunction()
    {
        if (handleFun is not null)
            return true;
        int waiting = QueuedMessageCount;
        if (waiting == 0)
            return false;
        if (BindHandler())
        {
            _dispatchFunctionMissing = false;
            return true;
        }
        if (!_dispatchFunctionMissing)
            Log.Error($"The scripts define no function \"{DispatchFunctionName}\": {waiting} received messages wait for it.");
        _dispatchFunctionMissing = true;
        return false;
    }

    // Takes the oldest bodies into the batch, a few frames' worth, and lets reading go on once the queue has
    // drained below half its bound. Under the queue lock.
    private void TakeBatch()
    {
        if (recvMsgPool.Count > 0)
        {
            _batchBodies = recvMsgPool.TakeFrames(ref _batch, MaxBatchBodies, MaxBatchBytes);
            _batchAt = 0;
        }
        if (_readingPaused && recvMsgPool.Bytes <= MaxQueuedBytes / 2)
        {
            _readingPaused = false;
            socket?.ResumeReading();
        }
    }

    private bool BindHandler()
    {
        handleFun?.Dispose();
        handleFun = NetLua.GetFunction(luaEnv, DispatchFunctionName);
        return handleFun is not null;
    }

    private const string ConnectFunctionName = "ConnectReturnMgs";
    private const string DispatchFunctionName = "dispatch_message";

    // Two locks, always taken in this order: the split lock guards the accumulation buffer and is held by a
    // receive completion while it cuts a read into bodies; the queue lock guards the queue and the connect
    // result and is held only briefly, to append a read's bodies or to take a frame's. The switch to a new
    // connection takes both, so a late completion of a replaced connection can neither touch the buffer the new
    // one uses nor queue its bodies, while the cutting never holds up the main thread.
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
        lock (_splitLock)
        {
            // The connection changes only under both locks, so this holds until the bodies are queued.
            if (!ReferenceEquals(Volatile.Read(ref socket), owner))
                return;
            Split(owner, recvMsg.AsSpan(0, length));
        }
    }

    // Appends the bytes to the accumulation and queues every complete body, pausing reading when the queue
    // has passed its bound. Takes the input in pieces that fit the free space, so no input, however long, can
    // write past the buffer: after each piece at most one unfinished frame (under 65,537 bytes) remains, which
    // leaves room for the next piece. The bodies of a piece are found first and queued under the queue lock
    // together. Under the split lock.
    private void Split(NetWork owner, ReadOnlySpan<byte> data)
    {
        while (!data.IsEmpty)
        {
            int piece = Math.Min(data.Length, allRecvData.Length - curRecvLength);
            data[..piece].CopyTo(allRecvData.AsSpan(curRecvLength));
            curRecvLength += piece;
            data = data[piece..];

            int at = 0;
            int frames = 0;
            while (curRecvLength - at >= 2)
            {
                int bodyLength = BinaryPrimitives.ReadUInt16BigEndian(allRecvData.AsSpan(at));
                if (2 + bodyLength > curRecvLength - at)
                    break;
                at += 2 + bodyLength;
                frames++;
            }
            if (at > 0)
            {
                Queue(owner, allRecvData.AsSpan(0, at), frames);
                allRecvData.AsSpan(at, curRecvLength - at).CopyTo(allRecvData);
                curRecvLength -= at;
            }
        }
    }

    // Queues the <count> whole frames that make up <frames>, under the queue lock.
    private void Queue(NetWork owner, ReadOnlySpan<byte> frames, int count)
    {
        lock (recvMsgPool)
        {
            recvMsgPool.EnqueueFrames(frames, count);
            if (!_readingPaused && recvMsgPool.Bytes > MaxQueuedBytes)
            {
                _readingPaused = true;
                owner.PauseReading();
            }
        }
    }
}
