using System.Net;
using System.Net.Sockets;

namespace Vorn.Shell.Tests.Net;

/// <summary>A listening socket on 127.0.0.1 at a free port, and blocking helpers with bounded waits.</summary>
public sealed class Loopback : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _accepted = [];

    /// <param name="backlog">Pending connections the listener queues; 0 queues one, and drops the next.</param>
    public Loopback(int backlog = 16)
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(backlog);
        Port = (ushort)((IPEndPoint)_listener.LocalEndPoint!).Port;
    }

    public ushort Port { get; }

    public Socket Accept()
    {
        Socket peer = _listener.AcceptAsync().WaitAsync(Bound).GetAwaiter().GetResult();
        peer.ReceiveTimeout = (int)Bound.TotalMilliseconds;
        _accepted.Add(peer);
        return peer;
    }

    /// <summary>A port where nothing listens: connects to it are refused.</summary>
    public static ushort ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (ushort)((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>Reads until the peer ends its stream.</summary>
    public static byte[] ReadToEnd(Socket peer)
    {
        var all = new List<byte>();
        var buffer = new byte[4096];
        for (int n; (n = peer.Receive(buffer)) > 0;)
            all.AddRange(buffer.AsSpan(0, n));
        return [.. all];
    }

    public static byte[] ReadExactly(Socket peer, int count)
    {
        var bytes = new byte[count];
        for (int at = 0; at < count;)
        {
            int n = peer.Receive(bytes, at, count - at, SocketFlags.None);
            Assert.True(n > 0, "The stream ended early.");
            at += n;
        }
        return bytes;
    }

    public void Dispose()
    {
        foreach (Socket peer in _accepted)
            peer.Dispose();
        _listener.Dispose();
    }
}
