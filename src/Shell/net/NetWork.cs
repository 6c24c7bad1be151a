using Vorn.Engine.Logging;
using Vorn.Lua;

namespace Vorn.Shell.Net;

/// <summary>
/// One TCP connection to one endpoint: a <see cref="NetSocket"/>, a queue of outgoing messages drained by a
/// send thread every 100 ms, and one pending error code handed to the scripts' "sendMsgErrorReturn" once per
/// frame. Messages go out whole and unchanged, in the order given; the scripts' bytes carry their own framing.
/// Connect results and received bytes are passed to the owner uninterpreted. Serves one connection attempt:
/// after a failed connect or a completed disconnect nothing queued is ever sent.
/// </summary>
public sealed class NetWork
{
    private readonly LuaEnv luaEnv;
    // Also the lock of the queue.
    private readonly Queue<byte[]> sendMsgPool = new();
    private readonly NetSocket clientSocket;
    private volatile Thread? sendThread;
    private readonly string theIP;
    private readonly ushort thePort;
    private readonly CallBackSocket? connectCB;
    private readonly CallBackRecv? recvCB;
    // Written by the send thread and the socket's worker threads, handed over and reset by the main thread.
    private int m_error = -1;
    // Set by a completed disconnect; the send loop checks it before each send and each pause.
    private volatile bool _stopSending;
    // Set when the owner asks for the disconnect: the read that was outstanding and any send caught by the
    // close then fail because we closed, which is no failure to report. It stays set if the disconnect fails
    // (that is logged itself): the owner is done with this connection either way.
    private volatile bool _closing;
    // Send and receive failures this connection has seen, reported or not; counted after their handling.
    private int _failuresSeen;
    // Main thread: the pending code was logged and waits for the scripts to define "sendMsgErrorReturn".
    private bool _waitingForFunction;

    /// <summary>
    /// A connection to <paramref name="ip"/>:<paramref name="port"/> reporting received bytes to
    /// <paramref name="recvBack"/> and connect results to <paramref name="connectBack"/> (either may be null).
    /// Does not connect. Main thread.
    /// </summary>
    public NetWork(string ip, ushort port, CallBackRecv? recvBack, CallBackSocket? connectBack)
    {
        theIP = ip;
        thePort = port;
        recvCB = recvBack;
        connectCB = connectBack;
        clientSocket = new NetSocket();
        luaEnv = NetLua.Env;
    }

    /// <summary>
    /// Connects, blocking the caller for at most about 2 s. On success the send thread starts and reading
    /// begins; the result reaches the owner's connect callback either way.
    /// </summary>
    /// <exception cref="FormatException">The address is not a numeric IPv4 address; no callback runs.</exception>
    public void DoConnect() => clientSocket.AsyncConnect(theIP, thePort, OnConnect, OnRecv);

    /// <summary>Queues <paramref name="buffer"/> for the send thread. Any thread; waits while a send pass holds the queue.</summary>
    public void SendNetMsg(byte[] buffer)
    {
        lock (sendMsgPool)
            sendMsgPool.Enqueue(buffer);
    }

    /// <summary>
    /// Starts a disconnect when connected, blocking the caller for at most about 2 s; otherwise does nothing.
    /// The end of reading and any send cut short by it are not failures: they are neither logged nor handed to
    /// the scripts.
    /// </summary>
    public void Disconnect()
    {
        if (!clientSocket.IsConnect())
            return;
        _closing = true;
        clientSocket.AsyncDisconnect(OnDisconnect);
    }

    /// <summary>
    /// Starts no further read once the current receive callback has returned, until <see cref="ResumeReading"/>.
    /// For an owner whose queue of received messages is full; any thread, usually its receive callback.
    /// </summary>
    public void PauseReading() => clientSocket.PauseReading();

    /// <summary>Lets reading go on after <see cref="PauseReading"/>. Any thread.</summary>
    public void ResumeReading() => clientSocket.ResumeReading();

    /// <summary>Send and receive failures seen so far, including those of our own disconnect. Any thread.</summary>
    internal int FailuresSeen => Volatile.Read(ref _failuresSeen);

    /// <summary>
    /// The error hand-over, once per frame on the main thread: a pending send or receive failure is logged and
    /// passed to the scripts' "sendMsgErrorReturn". Without that function the code stays pending for the next
    /// frame; a code stored during the call stays pending too.
    /// </summary>
    public void update()
    {
        int code = Volatile.Read(ref m_error);
        if (code < 0)
            return;
        // While the scripts lack the function the code stays pending; it is logged once, not every frame.
        if (!_waitingForFunction)
            Log.Warning($"sendMsgErrorReturn exception:{code}");
        using LuaFunction? function = NetLua.GetFunction(luaEnv, FunctionName);
        if (function is null)
        {
            if (!_waitingForFunction)
                Log.Error($"The scripts define no function \"{FunctionName}\": the error code {code} waits for it.");
            _waitingForFunction = true;
            return;
        }
        _waitingForFunction = false;
        sendMsgErrorReturn callback = error => function.TryCall(out _, error);
        // A script failure is logged by the call and does not make the code pending again: the scripts had it.
        callback(code);
        Interlocked.CompareExchange(ref m_error, -1, code);
    }

    private const string FunctionName = "sendMsgErrorReturn";

    private void OnConnect(bool success, ErrorSocket error, string exception)
    {
        if (success)
        {
            var thread = new Thread(SendLoop) { IsBackground = true, Name = $"send {theIP}:{thePort}" };
            sendThread = thread;
            thread.Start();
        }
        else
        {
            Log.Error($"connect {theIP}:{thePort} error code:{error} exception:{exception}");
        }
        connectCB?.Invoke(success, error, exception);
    }

    private void OnRecv(bool success, ErrorSocket error, string exception, byte[]? recvMsg, int length)
    {
        if (!success && !_closing)
        {
            Volatile.Write(ref m_error, (int)error);
            Log.Warning($"recv message from {theIP}:{thePort} error code:{error} exception:{exception}");
        }
        recvCB?.Invoke(success, error, exception, recvMsg, length);
        if (!success)
            Interlocked.Increment(ref _failuresSeen);
    }

    private void OnSend(bool success, ErrorSocket error, string exception)
    {
        if (success)
            return;
        if (!_closing)
        {
            // Stored before the log line, so whoever reads the line finds the code pending.
            Volatile.Write(ref m_error, (int)error);
            Log.Warning($"send message to {theIP}:{thePort} error code:{error} exception:{exception}");
        }
        Interlocked.Increment(ref _failuresSeen);
    }

    private void OnDisconnect(bool success, ErrorSocket error, string exception)
    {
        if (success)
        {
            _stopSending = true;
            sendThread = null;
        }
        else
        {
            Log.Warning($"disconnect from {theIP}:{thePort} error code:{error} exception:{exception}");
        }
    }

    private void SendLoop()
    {
        try
        {
            while (!_stopSending && clientSocket.IsConnect())
            {
                lock (sendMsgPool)
                {
                    while (sendMsgPool.Count > 0 && !_stopSending)
                        clientSocket.AsyncSend(sendMsgPool.Dequeue(), OnSend);
                }
                if (_stopSending)
                    break;
                Thread.Sleep(100);
            }
        }
        catch (Exception e)
        {
            // A failure escaping a send ends the send thread; raised further it would end the process.
            Log.Exception(e, $"send thread of {theIP}:{thePort}");
        }
    }
}
