using System.Net.Sockets;
using Vorn.DevServer.Game;
using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Shell.Net;

namespace Vorn.Shell.Tests.Net;

public sealed class GateSocketTests : IDisposable
{
    private readonly ScriptedGate _gate = new();

    public void Dispose() => _gate.Dispose();

    private static byte[] Body(int length, int seed) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 31 + seed))];

    // Connects to a loopback listener, accepts the gate's connection and waits for its connect report.
    private Socket ConnectTo(Loopback server, int type = 1)
    {
        _gate.Login.EnterGameServer("127.0.0.1", server.Port, type);
        Socket peer = server.Accept();
        peer.NoDelay = true;
        _gate.StepUntil(() => _gate.Calls.Contains($"connect 6 {type}"), "the connect report");
        return peer;
    }

    [Fact]
    public void A_frame_split_at_every_byte_position_is_dispatched_once_and_whole()
    {
        using var server = new Loopback();
        using Socket peer = ConnectTo(server);
        // A head with two non-zero bytes, so a misread byte order shows.
        byte[] body = Body(0x0104, 7);
        byte[] frame = GameFrame.Encode(body);

        for (int split = 1; split < frame.Length; split++)
        {
            peer.Send(frame.AsSpan(0, split));
            Thread.Sleep(2);
            peer.Send(frame.AsSpan(split));
        }
        _gate.StepUntil(() => _gate.Bodies.Count >= frame.Length - 1, "every frame");
        _gate.Settle();

        Assert.Equal(frame.Length - 1, _gate.Bodies.Count);
        Assert.All(_gate.Bodies, b => Assert.Equal(body, b));
    }

    [Fact]
    public async Task Bodies_pushed_at_once_are_dispatched_ten_a_frame_oldest_first_after_the_connect_report()
    {
        byte[][] bodies = [.. Enumerable.Range(0, 25).Select(i => Body(i, i))];
        await using var server = await GameServer.StartAsync(new GameServerOptions { Greeting = bodies });

        _gate.Login.EnterGameServer("127.0.0.1", (ushort)server.Port, 9);
        ScriptedGate.WaitUntil(() => _gate.Gate.QueuedMessageCount == 25, "the pushed frames");

        Assert.Equal(["connect 6 9", .. Enumerable.Range(0, 10).Select(i => $"message {i}")], _gate.Step());
        Assert.Equal([.. Enumerable.Range(10, 10).Select(i => $"message {i}")], _gate.Step());
        Assert.Equal([.. Enumerable.Range(20, 5).Select(i => $"message {i}")], _gate.Step());
        Assert.Empty(_gate.Step());
        Assert.Equal(bodies, _gate.Bodies);
    }

    [Fact]
    public async Task The_frames_00_03_41_42_43_and_00_00_give_ABC_and_an_empty_string()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions { Greeting = [[0x41, 0x42, 0x43], []] });

        _gate.Login.EnterGameServer("127.0.0.1", (ushort)server.Port, 1);
        _gate.StepUntil(() => _gate.Bodies.Count == 2, "both frames");

        Assert.Equal(["connect 6 1", "message 3", "message 0"], _gate.Calls);
        Assert.Equal("ABC"u8.ToArray(), _gate.Bodies[0]);
    }

    [Fact]
    public async Task A_script_error_in_dispatch_message_is_logged_with_its_traceback_and_the_next_body_still_arrives()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions { Greeting = [[0x41], "bad"u8.ToArray(), []] });
        _gate.Lua.DoString("""
            local record = dispatch_message
            function dispatch_message(msg)
                if msg == "bad" then error("cannot read " .. msg) end
                record(msg)
            end
            """, "=test");

        _gate.Login.EnterGameServer("127.0.0.1", (ushort)server.Port, 1);
        _gate.StepUntil(() => _gate.Bodies.Count == 2, "the good bodies");

        Assert.Equal(["connect 6 1", "message 1", "message 0"], _gate.Calls);
        string error = Assert.Single(_gate.Engine.Captured.Messages(LogLevel.Error), m => m.Contains("cannot read bad", StringComparison.Ordinal));
        Assert.Contains("stack traceback:", error);
    }

    [Fact]
    public async Task A_script_that_connects_anew_from_ConnectReturnMgs_hears_the_new_connection_and_its_messages()
    {
        await using var refusing = await GameServer.StartAsync(new GameServerOptions { Behavior = GameServerBehavior.Refuse });
        await using var serving = await GameServer.StartAsync(new GameServerOptions { Greeting = [[0x42]] });
        _gate.Lua.SetGlobal("login", _gate.Login);
        _gate.Lua.DoString($$"""
            local record = ConnectReturnMgs
            function ConnectReturnMgs(code, nType)
                record(code, nType)
                if code == 4 then login:EnterGameServer("127.0.0.1", {{serving.Port}}, 2) end
            end
            """, "=test");

        _gate.Login.EnterGameServer("127.0.0.1", (ushort)refusing.Port, 1);
        _gate.StepUntil(() => _gate.Bodies.Count == 1, "the new connection's message");
        _gate.Lua.SetGlobal("login", null);

        Assert.Equal(["connect 4 1", "connect 6 2", "message 1"], _gate.Calls);
    }

    [Fact]
    public async Task A_refused_connect_reports_4_on_the_next_frame_and_its_messages_never_go_out()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions { Behavior = GameServerBehavior.Refuse });

        _gate.Login.EnterGameServer("127.0.0.1", (ushort)server.Port, 5);
        _gate.Login.SendToGS([0, 1, 0x41]);

        // The refusal completes on a worker thread, perhaps after the call returned.
        _gate.StepUntil(() => _gate.Calls.Count > 0, "the connect report");
        _gate.Settle();
        Assert.Equal(["connect 4 5"], _gate.Calls);
        Assert.Contains(_gate.Engine.Captured.Messages(LogLevel.Error),
            m => m.StartsWith($"connect 127.0.0.1:{server.Port} error code:ConnectFailUnkown exception:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_connect_past_the_bounded_wait_reports_4_and_then_its_late_success_before_any_message()
    {
        // A listener whose one queue slot is taken drops further connection requests until it accepts.
        using var stalled = new Loopback(backlog: 0);
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect("127.0.0.1", stalled.Port);

        _gate.Login.EnterGameServer("127.0.0.1", stalled.Port, 2);
        Assert.Equal(["connect 4 2"], _gate.Step());

        stalled.Accept();
        _gate.StepUntil(() => _gate.Calls.Count == 2, "the late success");
        using Socket peer = stalled.Accept();
        peer.Send(GameFrame.Encode([0x42]));
        _gate.StepUntil(() => _gate.Bodies.Count == 1, "the message");

        Assert.Equal(["connect 4 2", "connect 6 2", "message 1"], _gate.Calls);
        Assert.Contains($"connect 127.0.0.1:{stalled.Port} error code:ConnectFailUnkown exception:连接超时",
            _gate.Engine.Captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_message_sent_before_any_connection_is_dropped()
    {
        using var server = new Loopback();

        _gate.Login.SendToGS([0, 1, 0x41]);
        using Socket peer = ConnectTo(server);
        _gate.Login.SendToGS([0, 1, 0x42]);

        Assert.Equal([0, 1, 0x42], Loopback.ReadExactly(peer, 3));
    }

    [Fact]
    public void After_closeSocket_messages_are_queued_and_never_sent_and_no_send_error_is_reported()
    {
        using var server = new Loopback();
        using Socket peer = ConnectTo(server);
        _gate.Login.SendToGS([0, 1, 0x41]);
        Assert.Equal([0, 1, 0x41], Loopback.ReadExactly(peer, 3));

        _gate.Login.closeSocket();
        _gate.Login.SendToGS([0, 1, 0x42]);
        _gate.Settle();

        Assert.Empty(Loopback.ReadToEnd(peer));
        Assert.DoesNotContain(_gate.Calls, c => c is "error 2" or "error 3" or "error 7");
        Assert.Equal(0, _gate.Warnings($"send message to 127.0.0.1:{server.Port}"));
    }

    [Fact]
    public async Task A_peer_that_closes_ends_the_stream_silently_and_an_unfinished_frame_is_never_dispatched()
    {
        byte[][] bodies = [Body(10, 1), Body(20, 2), Body(30, 3)];
        // The third frame is cut after its head and 5 body bytes.
        await using var server = await GameServer.StartAsync(new GameServerOptions { Greeting = bodies, CloseAfterBytes = 12 + 22 + 7 });

        _gate.Login.EnterGameServer("127.0.0.1", (ushort)server.Port, 1);
        _gate.StepUntil(() => _gate.Bodies.Count == 2, "the whole frames");
        _gate.Settle();

        Assert.Equal(["connect 6 1", "message 10", "message 20"], _gate.Calls);
    }

    [Fact]
    public void Two_send_failures_and_a_read_failure_in_one_frame_reach_the_scripts_once()
    {
        using var server = new Loopback();
        using Socket peer = ConnectTo(server);

        // An empty message writes nothing: a failed send. The waits are on this connection's own count, so the
        // read failure is known to come after both send failures.
        _gate.Login.SendToGS([]);
        _gate.Login.SendToGS([]);
        _gate.WaitForFailures(2, "both send failures");
        peer.LingerState = new LingerOption(true, 0);
        peer.Close();
        _gate.WaitForFailures(3, "the read failure");

        Assert.Equal(["error 8"], _gate.Step());
        _gate.Settle();
        Assert.Equal(["connect 6 1", "error 8"], _gate.Calls);
        Assert.Equal(2, _gate.Warnings($"send message to 127.0.0.1:{server.Port} error code:SendFailUnkown exception:"));
        Assert.Equal(1, _gate.Warnings($"recv message from 127.0.0.1:{server.Port} error code:RecvFailUnkown exception:"));
        Assert.Contains("sendMsgErrorReturn exception:8", _gate.Engine.Captured.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_pending_code_waits_for_the_scripts_to_define_sendMsgErrorReturn()
    {
        using var server = new Loopback();
        using Socket peer = ConnectTo(server);
        _gate.Lua.SetGlobal("sendMsgErrorReturn", null);

        _gate.Login.SendToGS([]);
        _gate.WaitForFailures(1, "the send failure");
        _gate.Settle(2);
        _gate.Lua.DoString("function sendMsgErrorReturn(code) dispatch_message('late ' .. code) end");

        _gate.StepUntil(() => _gate.Bodies.Count == 1, "the late hand-over");
        Assert.Equal("late 7"u8.ToArray(), _gate.Bodies[0]);
    }

    [Theory]
    [InlineData("ConnectReturnMgs", "the connect result 6 waits for it.")]
    [InlineData("dispatch_message", "1 received messages wait for it.")]
    [InlineData("sendMsgErrorReturn", "the error code 7 waits for it.")]
    public async Task A_missing_script_function_is_logged_once_and_its_item_waits_for_it(string name, string waiting)
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions { Greeting = [[0x41]] });
        object? recorder = _gate.Lua.GetGlobal(name);
        _gate.Lua.SetGlobal(name, null);

        _gate.Login.EnterGameServer("127.0.0.1", (ushort)server.Port, 1);
        ScriptedGate.WaitUntil(() => _gate.Gate.QueuedMessageCount == 1, "the greeting");
        if (name == "sendMsgErrorReturn")
        {
            _gate.Login.SendToGS([]);
            _gate.WaitForFailures(1, "the send failure");
        }
        _gate.Settle();

        string line = $"The scripts define no function \"{name}\": {waiting}";
        Assert.Equal([line], _gate.Engine.Captured.Messages(LogLevel.Error).Where(m => m.StartsWith("The scripts define no function", StringComparison.Ordinal)));
        _gate.Lua.SetGlobal(name, recorder);
        (recorder as IDisposable)?.Dispose();
        _gate.StepUntil(() => _gate.Calls.Count == (name == "sendMsgErrorReturn" ? 3 : 2), "the late delivery");
        Assert.Equal(name == "sendMsgErrorReturn" ? ["connect 6 1", "message 1", "error 7"] : ["connect 6 1", "message 1"], _gate.Calls);
    }

    [Fact]
    public async Task A_body_waits_for_its_own_connections_report_even_with_a_handler_bound_for_an_earlier_one()
    {
        using var first = new Loopback();
        using Socket oldPeer = ConnectTo(first, 1);
        await using var second = await GameServer.StartAsync(new GameServerOptions { Greeting = [[0x42]] });
        object? recorder = _gate.Lua.GetGlobal("ConnectReturnMgs");
        _gate.Lua.SetGlobal("ConnectReturnMgs", null);

        _gate.Login.EnterGameServer("127.0.0.1", (ushort)second.Port, 2);
        ScriptedGate.WaitUntil(() => _gate.Gate.QueuedMessageCount == 1, "the greeting");
        _gate.Settle();
        Assert.Equal(["connect 6 1"], _gate.Calls);

        _gate.Lua.SetGlobal("ConnectReturnMgs", recorder);
        (recorder as IDisposable)?.Dispose();
        _gate.StepUntil(() => _gate.Bodies.Count == 1, "the message");
        Assert.Equal(["connect 6 1", "connect 6 2", "message 1"], _gate.Calls);
    }

    [Theory]
    [InlineData("closeSocket")]
    [InlineData("reconnect")]
    [InlineData("quit")]
    public void Closing_from_the_scripts_reconnecting_or_quitting_reports_no_error_and_logs_no_read_failure(string how)
    {
        using var server = new Loopback();
        using Socket peer = ConnectTo(server);
        using var next = new Loopback();

        NetWork closed = _gate.Gate.Connection!;
        switch (how)
        {
            case "closeSocket":
                _gate.Login.closeSocket();
                break;
            case "reconnect":
                ConnectTo(next, 2).Dispose();
                break;
            default:
                GameLoop.RequestQuit();
                break;
        }
        // The read that was outstanding ends with the close: a failure the connection sees and keeps to itself.
        ScriptedGate.WaitUntil(() => closed.FailuresSeen >= 1, "the end of the read");
        _gate.Settle();

        Assert.DoesNotContain(_gate.Calls, c => c.StartsWith("error", StringComparison.Ordinal));
        Assert.Equal(0, _gate.Warnings($"recv message from 127.0.0.1:{server.Port}"));
        Assert.Equal(0, _gate.Warnings($"send message to 127.0.0.1:{server.Port}"));
        // The server sees an orderly end of the stream.
        Assert.Empty(Loopback.ReadToEnd(peer));
    }

    [Fact]
    public async Task A_flood_of_tiny_frames_pauses_reading_at_the_bound_and_every_body_still_arrives_in_order()
    {
        const int Count = 30_000;
        const long Bound = 4096;
        // One 2,048-byte read may go past the bound, with the 2 bytes at most of a 3-byte frame it completes
        // (queued, a body takes its bytes and its overhead: here the frame's 3 bytes).
        const long Ceiling = Bound + 2048 + 2;
        byte[][] bodies = [.. Enumerable.Range(0, Count).Select(i => new[] { (byte)i })];
        await using var server = await GameServer.StartAsync(new GameServerOptions { Greeting = bodies });
        _gate.Gate.MaxQueuedBytes = Bound;

        _gate.Login.EnterGameServer("127.0.0.1", (ushort)server.Port, 1);
        ScriptedGate.WaitUntil(() => _gate.Gate.IsReadingPaused, "the pause");
        int queued = _gate.Gate.QueuedMessageCount;
        Assert.InRange(_gate.Gate.QueuedBytes, Bound + 1, Ceiling);
        // No frame runs, so nothing drains: reading stays paused and the queue stays as it is.
        Thread.Sleep(50);
        Assert.Equal(queued, _gate.Gate.QueuedMessageCount);

        for (int frame = 0; _gate.Bodies.Count < Count; frame++)
        {
            Assert.True(frame < 100_000, $"Gave up after {_gate.Bodies.Count} bodies.");
            int before = _gate.Bodies.Count;
            _gate.Engine.Step();
            Assert.InRange(_gate.Gate.QueuedBytes, 0, Ceiling);
            if (_gate.Bodies.Count == before)
                Thread.Sleep(1);
        }
        Assert.Equal(bodies, _gate.Bodies);
    }

    [Fact]
    public void The_receive_buffer_holds_the_worst_case_streams_without_overrun()
    {
        using var server = new Loopback();
        using Socket peer = ConnectTo(server);
        byte[][] bodies = [Body(65535, 1), [], Body(65535, 2), Body(1, 3), Body(65535, 4), Body(65534, 5), Body(65535, 6)];
        byte[] stream = GameFrame.Encode(bodies);

        // Writes of awkward sizes, so frames and their heads straddle reads everywhere.
        int[] sizes = [1, 2047, 2048, 2049, 3, 65535, 4093, 1, 1];
        for (int at = 0, i = 0; at < stream.Length; i++)
        {
            int size = Math.Min(sizes[i % sizes.Length], stream.Length - at);
            peer.Send(stream.AsSpan(at, size));
            at += size;
        }
        // Then a peer announcing the largest body and trickling it.
        byte[] last = Body(65535, 7);
        byte[] frame = GameFrame.Encode(last);
        peer.Send(frame.AsSpan(0, 2));
        for (int at = 2; at < frame.Length; at += 4099)
        {
            Thread.Sleep(1);
            peer.Send(frame.AsSpan(at, Math.Min(4099, frame.Length - at)));
        }
        _gate.StepUntil(() => _gate.Bodies.Count == bodies.Length + 1, "every frame");

        Assert.Equal([.. bodies, last], _gate.Bodies);
        Assert.DoesNotContain(_gate.Engine.Captured.Messages(LogLevel.Error), m => m.Contains($"127.0.0.1:{server.Port}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_connection_starts_without_the_bytes_and_bodies_of_the_previous_one()
    {
        using var first = new Loopback();
        using Socket oldPeer = ConnectTo(first, 1);
        // Three whole frames that will not be dispatched yet, and half a frame.
        oldPeer.Send(GameFrame.Encode([[1], [2], [3]]));
        oldPeer.Send([0, 9, 1, 2]);
        ScriptedGate.WaitUntil(() => _gate.Gate.QueuedMessageCount == 3, "the old frames");

        using var second = new Loopback();
        _gate.Login.EnterGameServer("127.0.0.1", second.Port, 2);
        using Socket newPeer = second.Accept();
        newPeer.Send(GameFrame.Encode([[0x42, 0x43]]));
        _gate.StepUntil(() => _gate.Bodies.Count == 1, "the new frame");
        _gate.Settle();

        Assert.Equal(["connect 6 1", "connect 6 2", "message 2"], _gate.Calls);
        Assert.Equal([0x42, 0x43], _gate.Bodies[0]);
    }
}
