using Vorn.Engine.Logging;
using Vorn.Lua;
using Vorn.Shell.Net;

namespace Vorn.Shell.Tests.Net;

/// <summary>
/// A fresh engine with a <see cref="LoginManager"/>, and recorders standing in for the scripts' globals
/// "ConnectReturnMgs", "dispatch_message" and "sendMsgErrorReturn" (C# functions the gate finds like Lua ones).
/// Frames are stepped with short sleeps between them so the network can make progress; waits are bounded by
/// frame counts, never asserted on. Dispose closes the connection and removes the globals.
/// </summary>
public sealed class ScriptedGate : IDisposable
{
    private const int MaxFrames = 3000;
    private static readonly string[] Globals = ["ConnectReturnMgs", "dispatch_message", "sendMsgErrorReturn"];

    public ScriptedGate()
    {
        Lua = NetLua.Env;
        Lua.RegisterFunction("ConnectReturnMgs", context =>
        {
            Calls.Add($"connect {context.CheckInteger(1)} {context.CheckInteger(2)}");
            return 0;
        });
        Lua.RegisterFunction("dispatch_message", context =>
        {
            if (context.TypeOf(1) != LuaType.String)
            {
                Calls.Add($"message of type {context.TypeOf(1)}");
                return 0;
            }
            byte[] body = context.CheckBytes(1);
            Bodies.Add(body);
            Calls.Add($"message {body.Length}");
            return 0;
        });
        Lua.RegisterFunction("sendMsgErrorReturn", context =>
        {
            Calls.Add($"error {context.CheckInteger(1)}");
            return 0;
        });
        Login = LoginManager.Instance;
        Gate = Login.GetComponent<GateSocket>()!;
    }

    public TestEngine Engine { get; } = new();

    public LuaEnv Lua { get; }

    public LoginManager Login { get; }

    public GateSocket Gate { get; }

    /// <summary>Every call of the three globals, in order: "connect code type", "message length", "error code".</summary>
    public List<string> Calls { get; } = [];

    /// <summary>The dispatched bodies, in order.</summary>
    public List<byte[]> Bodies { get; } = [];

    /// <summary>The calls recorded in the frame that <see cref="Step"/> ran.</summary>
    public List<string> Step()
    {
        int before = Calls.Count;
        Engine.Step();
        return Calls[before..];
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a bounded number of frames.</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        for (int frame = 0; !done(); frame++)
        {
            Assert.True(frame < MaxFrames, $"Gave up waiting for {what}. Calls: {string.Join(", ", Calls)}");
            Engine.Step();
            Thread.Sleep(10);
        }
    }

    /// <summary>Waits, without stepping frames, until <paramref name="done"/> holds; bounded like <see cref="StepUntil"/>.</summary>
    public static void WaitUntil(Func<bool> done, string what)
    {
        for (int i = 0; !done(); i++)
        {
            Assert.True(i < MaxFrames, $"Gave up waiting for {what}.");
            Thread.Sleep(10);
        }
    }

    /// <summary>Gives the network a moment and steps a few frames, for checks that something does not happen.</summary>
    public void Settle(int frames = 5)
    {
        for (int i = 0; i < frames; i++)
        {
            Thread.Sleep(50);
            Engine.Step();
        }
    }

    /// <summary>
    /// Warnings starting with <paramref name="start"/>. The log is the process's: lines of other tests'
    /// connections can arrive late, so a caller names its own endpoint in the start, and never waits on this.
    /// </summary>
    public int Warnings(string start) => Engine.Captured.Messages(LogLevel.Warning).Count(m => m.StartsWith(start, StringComparison.Ordinal));

    /// <summary>Waits, without stepping frames, until the current connection has seen <paramref name="count"/>
    /// send or receive failures; returns that connection.</summary>
    public NetWork WaitForFailures(int count, string what)
    {
        NetWork connection = Gate.Connection ?? throw new InvalidOperationException("No connection.");
        WaitUntil(() => connection.FailuresSeen >= count, what);
        return connection;
    }

    public void Dispose()
    {
        Login.closeSocket();
        foreach (string name in Globals)
            Lua.SetGlobal(name, null);
        Engine.Dispose();
    }
}
