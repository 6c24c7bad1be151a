using System.Net.Sockets;
using System.Text;
using Vorn.DevServer.Game;
using Vorn.Shell.Net;

namespace Vorn.Shell.Tests.Net;

public sealed class NetSocketTests : IDisposable
{
    private readonly Loopback _server = new();
    private readonly NetSocket _net = new();
    private readonly SocketCalls _connect = new();
    private readonly SocketCalls _recv = new();
    private readonly SocketCalls _send = new();
    private readonly SocketCalls _disconnect = new();
    private readonly int _testThread = Environment.CurrentManagedThreadId;

    public void Dispose() => _server.Dispose();

    private Socket Connect()
    {
        _net.AsyncConnect("127.0.0.1", _server.Port, _connect.Socket, _recv.Recv);
        Assert.Equal((true, ErrorSocket.ConnetSuccess, "connect success"), Outcome(_connect.Next()));
        return _server.Accept();
    }

    private void ConnectRefused()
    {
        _net.AsyncConnect("127.0.0.1", Loopback.ClosedPort(), _connect.Socket, _recv.Recv);
        Assert.Equal(ErrorSocket.ConnectFailUnkown, _connect.Next().Error);
    }

    private static (bool, ErrorSocket, string) Outcome(SocketCall call) => (call.Success, call.Error, call.Text);

    [Fact]
    public void A_connect_reports_success_from_a_worker_thread_and_reading_starts()
    {
        _net.AsyncConnect("127.0.0.1", _server.Port, _connect.Socket, _recv.Recv);
        SocketCall connected = _connect.Next();
        using Socket peer = _server.Accept();
        peer.Send("hello"u8);
        SocketCall read = _recv.Next();

        Assert.Equal((true, ErrorSocket.ConnetSuccess, "connect success"), Outcome(connected));
        Assert.NotEqual(_testThread, connected.ThreadId);
        Assert.True(_net.IsConnect());
        Assert.Equal((true, ErrorSocket.Success, ""), Outcome(read));
        Assert.Equal("hello"u8.ToArray(), read.Data);
        Assert.NotEqual(_testThread, read.ThreadId);
    }

    [Fact]
    public void Data_beyond_one_buffer_arrives_in_order_through_the_one_reused_buffer()
    {
        using Socket peer = Connect();
        byte[] sent = [.. Enumerable.Range(0, 5000).Select(i => (byte)i)];
        peer.Send(sent);

        List<SocketCall> reads = _recv.NextBytes(sent.Length);

        Assert.Equal(sent, reads.SelectMany(r => r.Data!));
        Assert.All(reads, r => Assert.Same(reads[0].Buffer, r.Buffer));
        Assert.Equal(2048, reads[0].Buffer!.Length);
    }

    [Fact]
    public void A_refused_connect_reports_the_failure_description()
    {
        _net.AsyncConnect("127.0.0.1", Loopback.ClosedPort(), _connect.Socket, _recv.Recv);
        SocketCall call = _connect.Next();

        Assert.False(call.Success);
        Assert.Equal(ErrorSocket.ConnectFailUnkown, call.Error);
        Assert.Contains(nameof(SocketException), call.Text);
        Assert.False(_net.IsConnect());
    }

    [Fact]
    public void A_connect_stalled_past_the_wait_reports_the_time_out_on_the_caller_and_its_success_later()
    {
        // A listener whose one queue slot is taken drops further connection requests until it accepts; the
        // client keeps retrying, so the connect completes once the slot is freed.
        using var stalled = new Loopback(backlog: 0);
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect("127.0.0.1", stalled.Port);

        _net.AsyncConnect("127.0.0.1", stalled.Port, _connect.Socket, _recv.Recv);
        SocketCall timedOut = _connect.Next();
        Assert.Equal((false, ErrorSocket.ConnectFailUnkown, "连接超时"), Outcome(timedOut));
        Assert.Equal(_testThread, timedOut.ThreadId);

        stalled.Accept();
        SocketCall connected = _connect.Next();
        using Socket peer = stalled.Accept();
        peer.Send("late"u8);

        Assert.Equal((true, ErrorSocket.ConnetSuccess, "connect success"), Outcome(connected));
        Assert.NotEqual(_testThread, connected.ThreadId);
        Assert.Equal("late"u8.ToArray(), _recv.Next().Data);
    }

    [Fact]
    public void A_connect_while_connected_is_refused_and_the_connection_stays()
    {
        using Socket peer = Connect();
        var again = new SocketCalls();

        _net.AsyncConnect("127.0.0.1", _server.Port, again.Socket, again.Recv);
        SocketCall repeat = again.Next();
        _net.AsyncSend([1, 2, 3], _send.Socket);

        Assert.Equal((false, ErrorSocket.ConnectError, "connect repeat"), Outcome(repeat));
        Assert.Equal(_testThread, repeat.ThreadId);
        Assert.Equal(ErrorSocket.SendSuccess, _send.Next().Error);
        Assert.Equal(new byte[] { 1, 2, 3 }, Loopback.ReadExactly(peer, 3));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("::1")]
    [InlineData("")]
    [InlineData("127.0.0.1:80")]
    public void An_address_that_is_not_numeric_IPv4_fails_the_request_itself(string ip)
    {
        Assert.Throws<FormatException>(() => _net.AsyncConnect(ip, _server.Port, _connect.Socket, _recv.Recv));

        Assert.Equal(0, _connect.Count);
        Assert.False(_net.IsConnect());
    }

    [Fact]
    public void A_send_without_a_socket_reports_SocketNull_on_the_caller()
    {
        _net.AsyncSend([1], _send.Socket);
        SocketCall call = _send.Next();

        Assert.Equal((false, ErrorSocket.SocketNull, ""), Outcome(call));
        Assert.Equal(_testThread, call.ThreadId);
    }

    [Fact]
    public void A_send_on_an_unconnected_socket_reports_SocketNotConnect()
    {
        ConnectRefused();

        _net.AsyncSend([1], _send.Socket);

        Assert.Equal((false, ErrorSocket.SocketNotConnect, ""), Outcome(_send.Next()));
    }

    [Fact]
    public void A_send_writes_the_whole_buffer_and_an_empty_one_fails_without_text()
    {
        using Socket peer = Connect();
        byte[] message = [.. Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7))];

        _net.AsyncSend([], _send.Socket);
        SocketCall empty = _send.Next();
        _net.AsyncSend(message, _send.Socket);
        SocketCall sent = _send.Next();

        Assert.Equal((false, ErrorSocket.SendFailUnkown, ""), Outcome(empty));
        Assert.Equal((true, ErrorSocket.SendSuccess, ""), Outcome(sent));
        Assert.NotEqual(_testThread, sent.ThreadId);
        Assert.Equal(message, Loopback.ReadExactly(peer, message.Length));
    }

    [Fact]
    public void A_disconnect_without_a_socket_or_connection_reports_at_once()
    {
        _net.AsyncDisconnect(_disconnect.Socket);
        Assert.Equal((false, ErrorSocket.SocketNull, ""), Outcome(_disconnect.Next()));

        ConnectRefused();
        _net.AsyncDisconnect(_disconnect.Socket);
        Assert.Equal((false, ErrorSocket.DisconnectUnkown, "client is unconnect"), Outcome(_disconnect.Next()));
    }

    [Fact]
    public void A_disconnect_closes_and_forgets_the_socket_and_the_wrapper_can_connect_again()
    {
        using Socket peer = Connect();

        _net.AsyncDisconnect(_disconnect.Socket);
        SocketCall disconnected = _disconnect.Next();

        Assert.Equal((true, ErrorSocket.DisconnectSuccess, ""), Outcome(disconnected));
        Assert.NotEqual(_testThread, disconnected.ThreadId);
        Assert.False(_net.IsConnect());
        Assert.Empty(Loopback.ReadToEnd(peer));
        // The read that was outstanding ends with the connection.
        Assert.Equal((false, ErrorSocket.RecvFailUnkown, "connect fail"), Outcome(_recv.Next()));

        _net.AsyncSend([1], _send.Socket);
        Assert.Equal((false, ErrorSocket.SocketNull, ""), Outcome(_send.Next()));
        _net.AsyncDisconnect(_disconnect.Socket);
        Assert.Equal((false, ErrorSocket.SocketNull, ""), Outcome(_disconnect.Next()));

        using Socket second = Connect();
        second.Send("again"u8);
        Assert.Equal("again"u8.ToArray(), _recv.Next().Data);
    }

    [Fact]
    public void A_peer_that_resets_the_connection_fails_the_read_and_ends_the_connection()
    {
        using Socket peer = Connect();

        peer.LingerState = new LingerOption(true, 0);
        peer.Close();
        SocketCall read = _recv.Next();

        Assert.Equal((false, ErrorSocket.RecvFailUnkown), (read.Success, read.Error));
        Assert.Null(read.Buffer);
        Assert.Equal(0, read.Length);
        Assert.False(_net.IsConnect());
    }

    [Fact]
    public async Task The_game_server_echoes_a_framed_message_through_the_wrapper()
    {
        await using var game = await GameServer.StartAsync(new GameServerOptions());
        _net.AsyncConnect("127.0.0.1", (ushort)game.Port, _connect.Socket, _recv.Recv);
        Assert.Equal(ErrorSocket.ConnetSuccess, _connect.Next().Error);

        byte[] frame = GameFrame.Encode(Encoding.UTF8.GetBytes("ping"));
        _net.AsyncSend(frame, _send.Socket);

        Assert.Equal(ErrorSocket.SendSuccess, _send.Next().Error);
        Assert.Equal(frame, _recv.NextBytes(frame.Length).SelectMany(r => r.Data!));
    }
}
