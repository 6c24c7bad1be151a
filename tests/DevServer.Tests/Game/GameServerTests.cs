using System.Collections.Concurrent;
using System.Net.Sockets;
using Vorn.DevServer.Game;

namespace Vorn.DevServer.Tests.Game;

public sealed class GameServerTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private static byte[][] Bodies(int count) =>
        [.. Enumerable.Range(0, count).Select(i => Enumerable.Range(0, i * 37 % 5000).Select(b => (byte)(b + i)).ToArray())];

    [Fact]
    public async Task A_framed_message_is_echoed_even_when_it_arrives_in_pieces()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions());
        using var client = new GameClient(server);
        byte[] frame = GameFrame.Encode([0x41, 0x42, 0x43]);

        client.Socket.Send(frame.AsSpan(0, 1));
        client.Socket.Send(frame.AsSpan(1, 2));
        client.Socket.Send(frame.AsSpan(3));
        client.Send([]);

        Assert.Equal([[0x41, 0x42, 0x43], []], client.Receive(2));
    }

    [Fact]
    public async Task Greeting_frames_pushed_in_one_write_arrive_whole_and_in_order()
    {
        byte[][] greeting = Bodies(40);
        await using var server = await GameServer.StartAsync(new GameServerOptions { Greeting = greeting });
        using var client = new GameClient(server);

        Assert.Equal(greeting, client.Receive(greeting.Length));
    }

    [Fact]
    public async Task A_handler_can_push_frames_from_another_thread_and_hears_the_session_end()
    {
        var handler = new RecordingHandler();
        await using var server = await GameServer.StartAsync(new GameServerOptions { Handler = handler });
        using var client = new GameClient(server);
        GameSession session = handler.Connected.Take(new CancellationTokenSource(Bound).Token);
        byte[][] bodies = Bodies(10);

        Assert.True(await Task.Run(() => session.Push(bodies)));
        Assert.Equal(bodies, client.Receive(bodies.Length));
        client.Send([9, 9]);
        Assert.Equal([9, 9], handler.Frames.Take(new CancellationTokenSource(Bound).Token));

        client.Socket.Shutdown(SocketShutdown.Send);
        Assert.Same(session, handler.Closed.Take(new CancellationTokenSource(Bound).Token));
        Assert.False(session.Send([1]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(6)]
    public async Task Close_after_K_bytes_cuts_the_stream_at_exactly_K(int limit)
    {
        byte[][] greeting = [[1, 2, 3], [4, 5, 6]];
        await using var server = await GameServer.StartAsync(new GameServerOptions { Greeting = greeting, CloseAfterBytes = limit });
        using var client = new GameClient(server);

        Assert.Equal(GameFrame.Encode(greeting)[..limit], client.ReadToEnd());
    }

    [Fact]
    public async Task A_refusing_server_holds_its_port_and_refuses_connects()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions { Behavior = GameServerBehavior.Refuse });

        var e = Assert.Throws<SocketException>(() => new GameClient(server));
        Assert.Equal(SocketError.ConnectionRefused, e.SocketErrorCode);
    }

    [Fact]
    public async Task A_server_closing_on_accept_ends_the_stream_at_once()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions { Behavior = GameServerBehavior.CloseOnAccept, Greeting = [[1]] });
        using var client = new GameClient(server);

        Assert.Empty(client.ReadToEnd());
    }

    [Fact]
    public async Task A_silent_server_reads_what_it_is_sent_and_never_answers()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions { Behavior = GameServerBehavior.Silent, Greeting = [[1]] });
        using var client = new GameClient(server);

        client.Send([1, 2, 3]);
        client.Socket.Shutdown(SocketShutdown.Send);

        // An answering server would have written before it saw the client's end.
        Assert.Empty(client.ReadToEnd());
    }

    [Fact]
    public async Task Stopping_closes_every_session_even_one_whose_client_does_not_read()
    {
        var handler = new RecordingHandler();
        var server = await GameServer.StartAsync(new GameServerOptions { Handler = handler, Port = 0 });
        using var client = new GameClient(server);
        GameSession session = handler.Connected.Take(new CancellationTokenSource(Bound).Token);
        // Far more than the socket buffers hold: the writer blocks until the server stops.
        Task<bool> flooding = Task.Run(() => session.Write(new byte[64 * 1024 * 1024]));

        await server.DisposeAsync().AsTask().WaitAsync(Bound);

        Assert.False(await flooding.WaitAsync(Bound));
        Assert.Same(session, handler.Closed.Take(new CancellationTokenSource(Bound).Token));
        Assert.Empty(server.Sessions);
    }

    private sealed class RecordingHandler : IGameHandler
    {
        public BlockingCollection<GameSession> Connected { get; } = [];

        public BlockingCollection<byte[]> Frames { get; } = [];

        public BlockingCollection<GameSession> Closed { get; } = [];

        public void OnConnected(GameSession session) => Connected.Add(session);

        public void OnFrame(GameSession session, byte[] body) => Frames.Add(body);

        public void OnClosed(GameSession session) => Closed.Add(session);
    }
}
