using System.Net.Sockets;
using Vorn.DevServer.Game;

namespace Vorn.DevServer.Tests.Game;

/// <summary>A plain TCP client of a game server, reading with bounded waits.</summary>
public sealed class GameClient : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly FrameSplitter _splitter = new();
    private readonly Queue<byte[]> _bodies = new();

    public GameClient(GameServer server)
        : this(server.EndPoint)
    {
    }

    public GameClient(System.Net.IPEndPoint endPoint)
    {
        _socket.ReceiveTimeout = 30_000;
        _socket.Connect(endPoint);
    }

    public Socket Socket => _socket;

    public void Send(byte[] body) => _socket.Send(GameFrame.Encode(body));

    /// <summary>The next <paramref name="count"/> bodies from the server.</summary>
    public List<byte[]> Receive(int count)
    {
        var buffer = new byte[4096];
        while (_bodies.Count < count)
        {
            int n = _socket.Receive(buffer);
            Assert.True(n > 0, "The server ended the stream early.");
            _splitter.Feed(buffer.AsSpan(0, n), _bodies.Enqueue);
        }
        return [.. Enumerable.Range(0, count).Select(_ => _bodies.Dequeue())];
    }

    /// <summary>Everything the server writes until it ends its stream.</summary>
    public byte[] ReadToEnd()
    {
        var all = new List<byte>();
        var buffer = new byte[4096];
        for (int n; (n = _socket.Receive(buffer)) > 0;)
            all.AddRange(buffer.AsSpan(0, n));
        return [.. all];
    }

    public void Dispose() => _socket.Dispose();
}
