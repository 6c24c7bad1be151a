using System.Collections.Concurrent;
using Vorn.Lua;

namespace Vorn.DevServer.Game;

/// <summary>
/// The demo game protocol (demo.sproto), spoken in sproto host/attach packages inside the 2-byte frames. The
/// protocol logic is demo_server.lua and the server_*.lua modules it loads, run by the project's own Lua runtime
/// with the sproto modules, so server and client scripts encode with the same code from the same schema file.
/// One Lua state on one thread of its own serves every session; a frame waits for its answer, so each session's
/// frames are answered in order. A request the script refuses closes the session. The game's state lives in a
/// <see cref="GameStore"/>; the script's <c>on_tick(now)</c>, if it has one, runs every
/// <see cref="TickMilliseconds"/> for timed events, and <c>push(session, body)</c> sends a frame to any open
/// session.
/// </summary>
public sealed class DemoGameHandler : IGameHandler, IDisposable
{
    /// <summary>The schema file beside the server's assemblies.</summary>
    public static string SchemaPath => Path.Combine(AppContext.BaseDirectory, "Game", "demo.sproto");

    /// <summary>The folder holding sproto.lua and sprotoparser.lua beside the server's assemblies.</summary>
    public static string LuaLibraryPath => Path.Combine(AppContext.BaseDirectory, "lualib");

    /// <summary>The library holding the "sproto.core" C module beside the server's assemblies.</summary>
    public static string ModuleLibraryPath => Path.Combine(AppContext.BaseDirectory, "libvornluamods.so");

    /// <summary>How often the script's timed events are looked at.</summary>
    public const int TickMilliseconds = 200;

    private static string ScriptFolder => Path.Combine(AppContext.BaseDirectory, "Game");

    private static string ScriptPath => Path.Combine(ScriptFolder, "demo_server.lua");

    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private readonly List<byte[]> _replies = [];
    private LuaEnv? _lua;
    private LuaFunction? _onFrame;
    private LuaFunction? _onClosed;
    private LuaFunction? _onTick;
    private readonly Dictionary<int, GameSession> _sessions = [];
    private readonly string? _dataFolder;
    private GameStore? _store;
    private Timer? _ticker;
    private int _tickQueued;

    /// <summary>
    /// Starts the protocol thread and loads the schema and the script there. The game's state is kept in
    /// <paramref name="dataFolder"/> (created when missing) and survives a restart; without one it lives in
    /// memory and goes with the handler.
    /// </summary>
    /// <exception cref="LuaException">The schema or the script does not load.</exception>
    public DemoGameHandler(string? dataFolder = null)
    {
        _dataFolder = dataFolder;
        _thread = new Thread(Run) { IsBackground = true, Name = "demo game protocol" };
        _thread.Start();
        Invoke(Load);
        _ticker = new Timer(_ => Tick(), null, TickMilliseconds, TickMilliseconds);
    }

    /// <summary>The database file, or null when the state is kept in memory.</summary>
    public string? StorePath => _dataFolder is null ? null : Path.Combine(_dataFolder, GameStore.FileName);

    /// <inheritdoc/>
    public void OnConnected(GameSession session) => Invoke(() => _sessions[session.Id] = session);

    /// <inheritdoc/>
    public void OnFrame(GameSession session, byte[] body)
    {
        byte[][] replies = Invoke(() =>
        {
            _replies.Clear();
            _onFrame!.Call(session.Id, body, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            return _replies.ToArray();
        });
        if (replies.Length > 0)
            session.Push(replies);
    }

    /// <inheritdoc/>
    public void OnClosed(GameSession session) => Invoke(() =>
    {
        _sessions.Remove(session.Id);
        _onClosed!.Call(session.Id);
    });

    /// <summary>Ends the protocol thread and closes its Lua state. Call after the server using it has stopped.</summary>
    public void Dispose()
    {
        if (_work.IsAddingCompleted)
            return;
        using (var stopped = new ManualResetEvent(false))
        {
            _ticker?.Dispose(stopped);
            stopped.WaitOne();
        }
        _ticker = null;
        _work.CompleteAdding();
        _thread.Join();
        _work.Dispose();
    }

    private void Load()
    {
        _lua = new LuaEnv();
        _lua.RegisterPreload("sproto.core", LuaNativeModule.FindOpenFunction(ModuleLibraryPath, "sproto.core"));
        using (var package = (LuaTable)_lua.GetGlobal("package")!)
            package.Set("path", Path.Combine(LuaLibraryPath, "?.lua") + ";" + package.Get("path"));
        _lua.RegisterFunction("reply", context =>
        {
            _replies.Add(context.CheckBytes(1));
            return 0;
        });
        _lua.RegisterFunction("push", context =>
        {
            bool sent = _sessions.TryGetValue((int)context.CheckInteger(1), out GameSession? session) && session.Send(context.CheckBytes(2));
            context.Push(sent);
            return 1;
        });
        _store = new GameStore(_dataFolder);
        _store.Register(_lua);
        using (var package = (LuaTable)_lua.GetGlobal("package")!)
            package.Set("path", Path.Combine(ScriptFolder, "?.lua") + ";" + package.Get("path"));
        using LuaFunction chunk = _lua.Load(File.ReadAllBytes(ScriptPath), "@demo_server.lua");
        chunk.Call(File.ReadAllText(SchemaPath));
        _onFrame = (LuaFunction)_lua.GetGlobal("on_frame")!;
        _onClosed = (LuaFunction)_lua.GetGlobal("on_closed")!;
        _onTick = _lua.GetGlobal("on_tick") as LuaFunction;
    }

    // Timed events run on the protocol thread like frames; a tick still queued is not queued again, so a slow
    // script falls behind by ticks, never by a growing queue.
    private void Tick()
    {
        if (_onTick is null || Interlocked.Exchange(ref _tickQueued, 1) == 1)
            return;
        try
        {
            _work.Add(() =>
            {
                Volatile.Write(ref _tickQueued, 0);
                try
                {
                    _onTick.Call(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                }
                catch (LuaException e)
                {
                    Console.Error.WriteLine("demo game server: on_tick failed: " + e.Message);
                }
            });
        }
        catch (InvalidOperationException)
        {
        }
    }

    // Runs work on the protocol thread and waits for it; its failure is thrown here.
    private T Invoke<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            _work.Add(() =>
            {
                try
                {
                    done.SetResult(work());
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            });
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(DemoGameHandler));
        }
        return done.Task.GetAwaiter().GetResult();
    }

    private void Invoke(Action work) => Invoke(() =>
    {
        work();
        return true;
    });

    private void Run()
    {
        foreach (Action work in _work.GetConsumingEnumerable())
            work();
        _onFrame?.Dispose();
        _onClosed?.Dispose();
        _onTick?.Dispose();
        _lua?.Dispose();
        _store?.Dispose();
    }
}
