using System.Net;
using System.Net.Sockets;
using Vorn.Engine.Logging;

namespace Vorn.Shell.Net;

/// <summary>
/// One TCP client socket whose connect, read, send and disconnect report through callbacks carrying a success
/// flag, an <see cref="ErrorSocket"/> code and a text. Each request runs on the caller's thread and blocks it
/// for at most about 2 s while the operation gets under way; early failures and expired waits are reported on
/// the caller's thread, completions later on worker threads of the socket layer. After a successful connect
/// exactly one read is outstanding until the connection ends. Takes no locks: the callbacks and the socket are
/// single references, the last writer wins.
/// </summary>
public sealed class NetSocket
{
    // 20 checks of 100 ms each.
    private static readonly TimeSpan BoundedWait = TimeSpan.FromMilliseconds(20 * 100);

    private volatile CallBackSocket? cbConnect;
    private volatile CallBackSocket? cbSend;
    private volatile CallBackSocket? cbDisconnect;
    private volatile CallBackRecv? cbRecv;
    // Replaced by a connect request, cleared by the disconnect completion; read through Volatile everywhere.
    private Socket? clientSocket;
    // The socket a disconnect was started on. Its shutdown can end the outstanding read with zero bytes before
    // the socket reports itself unconnected; such a read ends as "connect fail", as the disconnect means.
    private Socket? _disconnecting;
    private readonly byte[] recvBuffer = new byte[2048];
    // 1 while the owner has paused reading; the reader a pause held back waits in _parkedReader.
    private int _readingPaused;
    private Reader? _parkedReader;

    // Reads handled one after another on one thread when they complete at once.
    private const int MaxInlineReads = 64;

    /// <summary>Whether a socket exists and reports itself connected. Any thread.</summary>
    public bool IsConnect() => Volatile.Read(ref clientSocket)?.Connected == true;

    /// <summary>
    /// Connects to <paramref name="ip"/>:<paramref name="port"/> and, once connected, starts reading into
    /// <paramref name="recvBack"/>. Reports "connect repeat" at once when already connected, and "连接超时" on
    /// this thread when the connect is not done within the bounded wait; the real outcome follows from a worker
    /// thread.
    /// </summary>
    /// <exception cref="FormatException"><paramref name="ip"/> is not a numeric IPv4 address; no callback runs.</exception>
    public void AsyncConnect(string ip, ushort port, CallBackSocket connectBack, CallBackRecv recvBack)
    {
        cbConnect = connectBack;
        cbRecv = recvBack;
        if (IsConnect())
        {
            connectBack(false, ErrorSocket.ConnectError, "connect repeat");
            return;
        }

        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        Volatile.Write(ref clientSocket, socket);
        if (!IPAddress.TryParse(ip, out IPAddress? address) || address.AddressFamily != AddressFamily.InterNetwork)
            throw new FormatException($"\"{ip}\" is not a numeric IPv4 address.");

        Task connecting;
        try
        {
            connecting = socket.ConnectAsync(new IPEndPoint(address, port));
        }
        catch (Exception e)
        {
            cbConnect?.Invoke(false, ErrorSocket.ConnectFailUnkown, e.ToString());
            return;
        }
        connecting.ContinueWith(ConnectCallBack, socket, TaskScheduler.Default);
        if (!WriteDot(connecting))
            cbConnect?.Invoke(false, ErrorSocket.ConnectFailUnkown, "连接超时");
    }

    /// <summary>
    /// Starts one read on the current socket if it reports itself connected, else does nothing. Each completion
    /// that delivered data or failed starts the next read after its callback has returned.
    /// </summary>
    public void Recive()
    {
        Socket? socket = Volatile.Read(ref clientSocket);
        if (socket is not null)
            StartRead(new Reader(this, socket));
    }

    /// <summary>
    /// Writes the whole of <paramref name="sendBuffer"/>. Reports at once without a socket or connection, and
    /// "send failed" on this thread when the send is not done within the bounded wait.
    /// </summary>
    public void AsyncSend(byte[] sendBuffer, CallBackSocket sendBack)
    {
        cbSend = sendBack;
        Socket? socket = Volatile.Read(ref clientSocket);
        if (socket is null)
        {
            sendBack(false, ErrorSocket.SocketNull, "");
            return;
        }
        if (!socket.Connected)
        {
            cbSend?.Invoke(false, ErrorSocket.SocketNotConnect, "");
            return;
        }

        Task<int> sending;
        try
        {
            sending = socket.SendAsync(new ArraySegment<byte>(sendBuffer), SocketFlags.None);
        }
        catch (Exception e)
        {
            // A socket closed by a disconnect between the check above and here: a failed send, not a failure
            // that tears down the sending thread.
            cbSend?.Invoke(false, ErrorSocket.SendFailUnkown, e.ToString());
            return;
        }
        sending.ContinueWith(SendCallBack, TaskScheduler.Default);
        if (!WriteDot(sending))
            cbSend?.Invoke(false, ErrorSocket.SendFailUnkown, "send failed");
    }

    /// <summary>
    /// Shuts the connection down (the socket is not reused), then closes and forgets the socket. Reports at
    /// once without a socket or connection, and "disconnect failed" on this thread when the disconnect is not
    /// done within the bounded wait.
    /// </summary>
    public void AsyncDisconnect(CallBackSocket disconnectCB)
    {
        cbDisconnect = disconnectCB;
        Socket? socket = Volatile.Read(ref clientSocket);
        if (socket is null)
        {
            disconnectCB(false, ErrorSocket.SocketNull, "");
            return;
        }
        if (!socket.Connected)
        {
            cbDisconnect?.Invoke(false, ErrorSocket.DisconnectUnkown, "client is unconnect");
            return;
        }

        Task disconnecting;
        Volatile.Write(ref _disconnecting, socket);
        try
        {
            disconnecting = socket.DisconnectAsync(reuseSocket: false).AsTask();
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _disconnecting, null, socket);
            cbDisconnect?.Invoke(false, ErrorSocket.DisconnectUnkown, e.ToString());
            return;
        }
        disconnecting.ContinueWith(DisconnectCallBack, socket, TaskScheduler.Default);
        if (!WriteDot(disconnecting))
            cbDisconnect?.Invoke(false, ErrorSocket.DisconnectUnkown, "disconnect failed");
    }

    /// <summary>
    /// Blocks for at most 20 × 100 ms until <paramref name="operation"/> has completed; false when it has not.
    /// Expiry does not cancel the operation.
    /// </summary>
    // Waits on the operation itself rather than sleeping in 100 ms steps: the bound is the same, but an operation
    // that completes at once costs its caller nothing, so sends queued together go out back to back.
    internal static bool WriteDot(Task operation) => Task.WaitAny([operation], BoundedWait) == 0;

    private void ConnectCallBack(Task connecting, object? state)
    {
        var socket = (Socket)state!;
        if (!ReferenceEquals(Volatile.Read(ref clientSocket), socket))
        {
            // A later connect request replaced this socket after its wait expired. Its outcome belongs to no
            // request still waiting, and reading it would share the receive buffer with its successor's reads.
            _ = connecting.Exception;
            socket.Dispose();
            return;
        }
        try
        {
            connecting.GetAwaiter().GetResult();
            if (socket.Connected)
            {
                cbConnect?.Invoke(true, ErrorSocket.ConnetSuccess, "connect success");
                StartRead(new Reader(this, socket));
            }
            else
            {
                cbConnect?.Invoke(false, ErrorSocket.ConnectFailUnkown, "connect time out");
            }
        }
        catch (Exception e)
        {
            ReportFailure(cbConnect, ErrorSocket.ConnectFailUnkown, e.ToString());
        }
    }

    // One completed read, then the next reads for as long as they complete at once, up to a bound: a stream of
    // ready data is handled on this thread without a hand-over per read, and the bound keeps one busy
    // connection from holding a worker for ever (after it the next read goes to the thread pool). Exactly one
    // read is outstanding throughout: the next starts only after the previous one's callback has returned.
    private void ReciveCallBack(Reader reader)
    {
        for (int inline = 0; ; inline++)
        {
            HandleRead(reader);
            if (Parked(reader))
                return;
            bool completedAtOnce;
            try
            {
                completedAtOnce = reader.Socket.Connected && !reader.Socket.ReceiveAsync(reader);
            }
            catch (Exception e)
            {
                ReportRecvFailure(e);
                return;
            }
            if (!completedAtOnce)
                return;
            if (inline == MaxInlineReads)
            {
                ThreadPool.UnsafeQueueUserWorkItem(reader, preferLocal: false);
                return;
            }
        }
    }

    private void HandleRead(Reader reader)
    {
        try
        {
            if (!reader.Socket.Connected || ReferenceEquals(Volatile.Read(ref _disconnecting), reader.Socket))
            {
                cbRecv?.Invoke(false, ErrorSocket.RecvFailUnkown, "connect fail", null, 0);
                reader.Ended = true;
                return;
            }
            if (reader.SocketError != SocketError.Success)
                throw new SocketException((int)reader.SocketError);
            // Zero bytes: the peer closed its side; reading ends without a report.
            if (reader.BytesTransferred == 0)
            {
                reader.Ended = true;
                return;
            }
            cbRecv?.Invoke(true, ErrorSocket.Success, "", recvBuffer, reader.BytesTransferred);
        }
        catch (Exception e)
        {
            ReportRecvFailure(e);
        }
    }

    /// <summary>
    /// Starts no further read after the current read's callback has returned, until <see cref="ResumeReading"/>:
    /// the peer's data then waits in the socket layer and, once its window is full, in the peer. Meant for the
    /// receive callback (a worker thread) of an owner whose own queue is full; any thread may call it.
    /// </summary>
    public void PauseReading() => Interlocked.Exchange(ref _readingPaused, 1);

    /// <summary>Lets reading go on after <see cref="PauseReading"/>; the next read starts on a worker thread. Any thread.</summary>
    public void ResumeReading()
    {
        Interlocked.Exchange(ref _readingPaused, 0);
        if (Interlocked.Exchange(ref _parkedReader, null) is { } reader)
            ThreadPool.UnsafeQueueUserWorkItem(new ResumedRead(this, reader), preferLocal: false);
    }

    // Whether the read loop stops here: reading ended, or paused (the reader is left for ResumeReading). The
    // pause can be lifted between the test and the parking; so after parking the test is made again, and
    // whichever side takes the parked reader back first carries on with it.
    private bool Parked(Reader reader)
    {
        if (reader.Ended)
            return true;
        if (Volatile.Read(ref _readingPaused) == 0)
            return false;
        Interlocked.Exchange(ref _parkedReader, reader);
        if (Volatile.Read(ref _readingPaused) != 0)
            return true;
        return !ReferenceEquals(Interlocked.Exchange(ref _parkedReader, null), reader);
    }

    // Starts the reads of a reader that a pause held back.
    private void StartParked(Reader reader)
    {
        try
        {
            if (Parked(reader))
                return;
            if (reader.Socket.Connected && !reader.Socket.ReceiveAsync(reader))
                ReciveCallBack(reader);
        }
        catch (Exception e)
        {
            ReportRecvFailure(e);
        }
    }

    private void SendCallBack(Task<int> sending)
    {
        try
        {
            if (sending.GetAwaiter().GetResult() >= 1)
                cbSend?.Invoke(true, ErrorSocket.SendSuccess, "");
            else
                cbSend?.Invoke(false, ErrorSocket.SendFailUnkown, "");
        }
        catch (Exception e)
        {
            ReportFailure(cbSend, ErrorSocket.SendFailUnkown, e.ToString());
        }
    }

    private void DisconnectCallBack(Task disconnecting, object? state)
    {
        var socket = (Socket)state!;
        try
        {
            disconnecting.GetAwaiter().GetResult();
            socket.Close();
            // Only this socket is forgotten; a connect made meanwhile keeps its own.
            Interlocked.CompareExchange(ref clientSocket, null, socket);
            cbDisconnect?.Invoke(true, ErrorSocket.DisconnectSuccess, "");
        }
        catch (Exception e)
        {
            // The socket is kept, and may still be connected and reading.
            Interlocked.CompareExchange(ref _disconnecting, null, socket);
            ReportFailure(cbDisconnect, ErrorSocket.DisconnectUnkown, e.ToString());
        }
    }

    // Starts one read of the reader's socket if it is connected. A read that completes at once is handed to the
    // thread pool, so the callback never runs on the requesting thread and a stream of ready data cannot nest
    // completions on one stack.
    private static void StartRead(Reader reader)
    {
        if (reader.Socket.Connected && !reader.Socket.ReceiveAsync(reader))
            ThreadPool.UnsafeQueueUserWorkItem(reader, preferLocal: false);
    }

    private sealed class ResumedRead(NetSocket owner, Reader reader) : IThreadPoolWorkItem
    {
        public void Execute() => owner.StartParked(reader);
    }

    // Failure reports of completions. If the owner's callback fails here as well there is nobody left to tell,
    // and a failure escaping a worker thread would end the process; so it is logged, the only thing this class
    // ever logs.
    private static void ReportFailure(CallBackSocket? callback, ErrorSocket error, string text)
    {
        try
        {
            callback?.Invoke(false, error, text);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{error} report");
        }
    }

    private void ReportRecvFailure(Exception failure)
    {
        try
        {
            cbRecv?.Invoke(false, ErrorSocket.RecvFailUnkown, failure.ToString(), null, 0);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{ErrorSocket.RecvFailUnkown} report");
        }
    }

    // The read state of one socket, reused by every read of that socket so that reading allocates nothing.
    // One per socket: a late completion of a dropped socket never shares it with its successor's reads.
    private sealed class Reader : SocketAsyncEventArgs, IThreadPoolWorkItem
    {
        private readonly NetSocket _owner;

        public Reader(NetSocket owner, Socket socket)
            : base(unsafeSuppressExecutionContextFlow: true)
        {
            _owner = owner;
            Socket = socket;
            SetBuffer(owner.recvBuffer, 0, owner.recvBuffer.Length);
        }

        public Socket Socket { get; }

        // Set when a completion ended the reading of this socket (the peer closed, or it is no longer connected).
        public bool Ended { get; set; }

        protected override void OnCompleted(SocketAsyncEventArgs e) => _owner.ReciveCallBack(this);

        void IThreadPoolWorkItem.Execute() => _owner.ReciveCallBack(this);
    }
}
