// The game server sends Count frames of BodyLength bytes in one write when the client asks for them. Measured
// in one process against the same DevServer game server, each round over a fresh loopback connection: a plain
// C# read loop (2,048-byte reads, like the shell's socket) that splits the frames, and the shell's path -
// LoginManager's gate splitting on the socket's worker thread and, frame by frame, handing at most 10 bodies to
// the Lua function "dispatch_message", which counts them and their bytes. The frame loop runs unthrottled (one
// engine step after another), so the figure is the path's own cost; at a real frame rate the 10-a-frame cap,
// not the path, sets the pace, which is printed too.
//
// Only the transfer is timed: from the server's write (taken by the server when the request arrives; the
// stream was encoded beforehand) to the last body counted. Connecting is not. Both paths run a warm-up round
// first (server and client code compiled, Lua warmed), then alternate timed rounds; the median round counts.
// Run: dotnet run -c Release --project bench/NetBench
using System.Diagnostics;
using System.Net.Sockets;
using Vorn.Bench.Net;
using Vorn.DevServer.Game;
using Vorn.Engine.Loop;
using Vorn.Lua;
using Vorn.Shell.Lua;
using Vorn.Shell.Net;

const int Count = 200_000;
const int WarmUpCount = 20_000;
const int BodyLength = 64;
const int Rounds = 9;
const double FrameRate = 60;

var burst = new BurstHandler(
    GameFrame.Encode(Enumerable.Range(0, WarmUpCount).Select(i => Enumerable.Repeat((byte)i, BodyLength).ToArray())),
    GameFrame.Encode(Enumerable.Range(0, Count).Select(i => Enumerable.Repeat((byte)i, BodyLength).ToArray())));
await using var server = await GameServer.StartAsync(new GameServerOptions { Handler = burst });
var port = (ushort)server.Port;
var shell = new ShellPath(port, burst);

Check("plain warm-up", PlainReadLoop(port, burst, BurstHandler.WarmUp), WarmUpCount);
Check("shell warm-up", shell.Run(BurstHandler.WarmUp, WarmUpCount), WarmUpCount);
var plainTimes = new List<double>();
var shellTimes = new List<double>();
var stepTimes = new List<double>();
long frames = 0;
for (int round = 0; round < Rounds; round++)
{
    plainTimes.Add(Check("plain", PlainReadLoop(port, burst, BurstHandler.Full), Count).Seconds);
    Result r = Check("shell", shell.Run(BurstHandler.Full, Count), Count);
    shellTimes.Add(r.Seconds);
    stepTimes.Add(r.StepSeconds);
    frames = r.Frames;
}
shell.Close();
double call = shell.DirectCallNanoseconds(BodyLength, 1_000_000);

double plain = Median(plainTimes);
double path = Median(shellTimes);
Console.WriteLine($"{Count} frames of {BodyLength} bytes sent in one write over loopback; median of {Rounds} rounds after a warm-up");
Console.WriteLine($"plain C# read loop: {plain * 1000:F1} ms = {Count / plain:N0} bodies/s, {plain * 1e9 / Count:F0} ns a body");
Console.WriteLine($"LoginManager -> dispatch_message (unthrottled frames): {path * 1000:F1} ms = {Count / path:N0} bodies/s," +
                  $" {path * 1e9 / Count:F0} ns a body ({(path - plain) * 1e9 / Count:F0} ns more), {frames} frames");
Console.WriteLine($"of that, the main thread in the frame step: {Median(stepTimes) * 1e9 / Count:F0} ns a body;" +
                  $" the call into dispatch_message alone (a loop of the same calls, no network): {call:F0} ns a body");
Console.WriteLine($"ratio shell / plain (bodies per second): {plain / path:F2}");
Console.WriteLine($"with the cap at {FrameRate} frames/s: {GateSocket.MaxDispatchPerFrame * FrameRate:N0} bodies/s at most," +
                  $" {Count / (GateSocket.MaxDispatchPerFrame * FrameRate):N0} s for these {Count} bodies");
return;

static Result Check(string what, Result r, long count)
{
    if (r.Bodies != count || r.Bytes != count * BodyLength)
        throw new InvalidOperationException($"{what}: {r.Bodies} bodies and {r.Bytes} bytes, expected {count} and {count * BodyLength}.");
    return r;
}

static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}

static Result PlainReadLoop(ushort port, BurstHandler burst, byte which)
{
    using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    socket.Connect("127.0.0.1", port);
    long expected = which == BurstHandler.WarmUp ? WarmUpCount : Count;
    var buffer = new byte[2048];
    var splitter = new FrameSplitter();
    long bodies = 0, bytes = 0;
    socket.Send(GameFrame.Encode([which]));
    while (bodies < expected)
    {
        int n = socket.Receive(buffer);
        if (n == 0)
            throw new InvalidOperationException("The server ended the stream early.");
        splitter.Feed(buffer.AsSpan(0, n), body =>
        {
            bodies++;
            bytes += body.Length;
        });
    }
    long end = Stopwatch.GetTimestamp();
    return new Result(Stopwatch.GetElapsedTime(burst.SentAt, end).TotalSeconds, bodies, bytes, 0);
}

namespace Vorn.Bench.Net
{
    /// <summary>Timed bodies and bytes of one round.</summary>
    internal readonly record struct Result(double Seconds, long Bodies, long Bytes, long Frames, double StepSeconds = 0);

    /// <summary>
    /// Writes one of two pre-encoded streams when a client's frame asks for it (body [0] the warm-up, [1] the
    /// full one), noting the moment just before the write. Session threads; one client at a time here.
    /// </summary>
    internal sealed class BurstHandler(byte[] warmUp, byte[] full) : IGameHandler
    {
        public const byte WarmUp = 0;
        public const byte Full = 1;
        private long _sentAt;

        /// <summary>Stopwatch timestamp of the latest write's start.</summary>
        public long SentAt => Volatile.Read(ref _sentAt);

        public void Clear() => Volatile.Write(ref _sentAt, 0);

        public void OnConnected(GameSession session)
        {
        }

        public void OnFrame(GameSession session, byte[] body)
        {
            Volatile.Write(ref _sentAt, Stopwatch.GetTimestamp());
            session.Write(body[0] == WarmUp ? warmUp : full);
        }

        public void OnClosed(GameSession session)
        {
        }
    }

    /// <summary>The shell's path: the scripts' LoginManager with Lua functions that count what arrives.</summary>
    internal sealed class ShellPath
    {
        private readonly ushort _port;
        private readonly BurstHandler _burst;
        private readonly LuaEnv _lua;
        private readonly LoginManager _login;
        private readonly LuaFunction _reset;
        private readonly LuaFunction _totals;
        private bool _connected;
        private long _doneAt;

        public ShellPath(ushort port, BurstHandler burst)
        {
            _port = port;
            _burst = burst;
            GameLoop.Reset(new EngineOptions());
            _lua = LuaEnvSingleton.singleton.m_luaEnv;
            _lua.RegisterFunction("bench_connected", _ =>
            {
                _connected = true;
                return 0;
            });
            _lua.RegisterFunction("bench_done", _ =>
            {
                _doneAt = Stopwatch.GetTimestamp();
                return 0;
            });
            _lua.DoString("""
                local received, bytes, expected = 0, 0, 0
                function bench_reset(count) received, bytes, expected = 0, 0, count end
                function bench_totals() return received, bytes end
                function ConnectReturnMgs(code, nType) if code == 6 then bench_connected() end end
                function sendMsgErrorReturn(code) error("network error " .. code) end
                function dispatch_message(msg)
                    received = received + 1
                    bytes = bytes + #msg
                    if received == expected then bench_done() end
                end
                """, "=bench");
            _reset = (LuaFunction)_lua.GetGlobal("bench_reset")!;
            _totals = (LuaFunction)_lua.GetGlobal("bench_totals")!;
            _login = LoginManager.Instance;
        }

        public Result Run(byte which, long count)
        {
            _reset.Call(count);
            _burst.Clear();
            _connected = false;
            _doneAt = 0;
            _login.EnterGameServer("127.0.0.1", _port, 0);
            while (!_connected)
                GameLoop.Step(1 / 60.0);
            _login.SendToGS(GameFrame.Encode([which]));

            long frames = 0;
            long stepping = 0;
            while (_doneAt == 0)
            {
                long before = Stopwatch.GetTimestamp();
                GameLoop.Step(1 / 60.0);
                // Only the frames after the request reached the server; before, it waited for the send thread.
                if (_burst.SentAt != 0)
                {
                    frames++;
                    stepping += Stopwatch.GetTimestamp() - before;
                }
            }
            object?[] totals = _totals.Call();
            return new Result(Stopwatch.GetElapsedTime(_burst.SentAt, _doneAt).TotalSeconds, (long)totals[0]!, (long)totals[1]!, frames,
                (double)stepping / Stopwatch.Frequency);
        }

        public void Close() => _login.closeSocket();

        /// <summary>What one call of the scripts' "dispatch_message" costs the frame step, bodies of
        /// <paramref name="length"/> bytes, without the network: a lower bound for the shell's path.</summary>
        public double DirectCallNanoseconds(int length, int calls)
        {
            _reset.Call(-1);
            using var dispatch = (LuaFunction)_lua.GetGlobal("dispatch_message")!;
            var body = new byte[length];
            for (int i = 0; i < calls / 10; i++)
                dispatch.CallWithBytes(body);
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < calls; i++)
                dispatch.CallWithBytes(body);
            return Stopwatch.GetElapsedTime(start).TotalNanoseconds / calls;
        }
    }
}
