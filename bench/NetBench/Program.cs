// A game server pushes Count frames of BodyLength bytes in one write. Measured in one process, each over a
// fresh loopback connection: a plain C# read loop (2,048-byte reads, like the shell's socket) that splits the
// frames, and the shell's path - LoginManager's gate splitting on the socket's worker thread and, frame by
// frame, handing at most 10 bodies to the Lua function "dispatch_message", which counts them. The frame loop
// runs unthrottled (one engine step after another), so the figure is the path's own cost; at a real frame
// rate the 10-a-frame cap, not the path, sets the pace, which is printed too.
// Run: dotnet run -c Release --project bench/NetBench
using System.Diagnostics;
using System.Net.Sockets;
using Vorn.DevServer.Game;
using Vorn.Engine.Loop;
using Vorn.Lua;
using Vorn.Shell.Lua;
using Vorn.Shell.Net;

const int Count = 200_000;
const int BodyLength = 64;
const double FrameRate = 60;

byte[][] bodies = [.. Enumerable.Range(0, Count).Select(i => Enumerable.Repeat((byte)i, BodyLength).ToArray())];
await using var server = await GameServer.StartAsync(new GameServerOptions { Greeting = bodies });

(double seconds, long received) plain = PlainReadLoop((ushort)server.Port);
(double seconds, long received, long frames) shell = ShellPath((ushort)server.Port);

Console.WriteLine($"{Count} frames of {BodyLength} bytes, pushed in one write over loopback");
Console.WriteLine($"plain C# read loop: {plain.received} bodies in {plain.seconds * 1000:F0} ms = {plain.received / plain.seconds:N0} bodies/s");
Console.WriteLine($"LoginManager -> dispatch_message (unthrottled frames): {shell.received} bodies in {shell.seconds * 1000:F0} ms over {shell.frames} frames" +
                  $" = {shell.received / shell.seconds:N0} bodies/s, {shell.frames / shell.seconds:N0} frames/s");
Console.WriteLine($"ratio plain / shell: {(plain.received / plain.seconds) / (shell.received / shell.seconds):F1}");
Console.WriteLine($"with the cap at {FrameRate} frames/s: {GateSocket.MaxDispatchPerFrame * FrameRate:N0} bodies/s at most," +
                  $" {Count / (GateSocket.MaxDispatchPerFrame * FrameRate):N0} s for these {Count} bodies");
return;

static (double, long) PlainReadLoop(ushort port)
{
    using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    var watch = Stopwatch.StartNew();
    socket.Connect("127.0.0.1", port);
    var buffer = new byte[2048];
    var splitter = new FrameSplitter();
    long received = 0;
    while (received < Count)
    {
        int n = socket.Receive(buffer);
        if (n == 0)
            throw new InvalidOperationException("The server ended the stream early.");
        splitter.Feed(buffer.AsSpan(0, n), _ => received++);
    }
    return (watch.Elapsed.TotalSeconds, received);
}

static (double, long, long) ShellPath(ushort port)
{
    GameLoop.Reset(new EngineOptions());
    LuaEnv lua = LuaEnvSingleton.singleton.m_luaEnv;
    lua.DoString("""
        received = 0
        function ConnectReturnMgs(code, nType) end
        function sendMsgErrorReturn(code) end
        function dispatch_message(msg) received = received + 1 end
        """, "=bench");
    LoginManager login = LoginManager.Instance;
    using LuaFunction count = lua.Load("return received"u8, "=count");

    var watch = Stopwatch.StartNew();
    login.EnterGameServer("127.0.0.1", port, 0);
    long frames = 0;
    long received = 0;
    while (received < Count)
    {
        GameLoop.Step(1 / FrameRate);
        frames++;
        received = (long)count.Call()[0]!;
    }
    double seconds = watch.Elapsed.TotalSeconds;
    login.closeSocket();
    return (seconds, received, frames);
}
