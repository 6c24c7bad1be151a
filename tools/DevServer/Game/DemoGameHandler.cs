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
/// session, answering whether it is open. Every frame, every tick and every close runs as one database transaction: what a failing script
/// wrote is undone, and what it pushed is never sent; the pushes of one that succeeds go out once its writes
/// are committed (those to the session being answered in order with its replies). <c>atomic(fn, ...)</c>
/// gives a script the same inside one call: it answers <c>true, results...</c>, or <c>false, message</c>
/// with fn's writes and pushes undone.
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
    private readonly List<(GameSession Session, byte[] Body)> _outbox = [];
    private readonly DemoGameHandlerOptions _options;
    private readonly Action<string> _log;
    // The session whose frame is being answered; 0 in a tick.
    private int _answering;
    private LuaEnv? _lua;
    private LuaFunction? _onFrame;
    private LuaFunction? _onClosed;
    private LuaFunction? _onTick;
    private readonly Dictionary<int, GameSession> _sessions = [];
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
        : this(new DemoGameHandlerOptions { DataFolder = dataFolder })
    {
    }

    /// <summary>Starts the protocol thread and loads the schema and the script there, as <paramref name="options"/> say.</summary>
    /// <exception cref="LuaException">The schema or a script does not load.</exception>
    public DemoGameHandler(DemoGameHandlerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _log = options.Log ?? (line => Console.Error.WriteLine("demo game server: " + line));
        _thread = new Thread(Run) { IsBackground = true, Name = "demo game protocol" };
        _thread.Start();
        try
        {
            Invoke(Load);
        }
        catch
        {
            // The thread closes whatever Load opened (the database among it) on its way out.
            _work.CompleteAdding();
            _thread.Join();
            _work.Dispose();
            throw;
        }
        _ticker = new Timer(_ => Tick(), null, TickMilliseconds, TickMilliseconds);
    }

    /// <summary>The database file, or null when the state is kept in memory.</summary>
    public string? StorePath => _options.DataFolder is null ? null : Path.Combine(_options.DataFolder, GameStore.FileName);

    /// <inheritdoc/>
    public void OnConnected(GameSession session) => Invoke(() => _sessions[session.Id] = session);

    /// <inheritdoc/>
    public void OnFrame(GameSession session, byte[] body) => Invoke(() =>
    {
        _replies.Clear();
        _answering = session.Id;
        try
        {
            InTransaction(() => _onFrame!.Call(session.Id, body, Now()));
        }
        finally
        {
            _answering = 0;
        }
        // Written here, on the protocol thread, so that a timed push from the next tick can never overtake the
        // answer it follows.
        if (_replies.Count > 0)
            session.Push(_replies);
    });

    /// <inheritdoc/>
    public void OnClosed(GameSession session) => Invoke(() =>
    {
        _sessions.Remove(session.Id);
        InTransaction(() => _onClosed!.Call(session.Id));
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
            int id = (int)context.CheckInteger(1);
            byte[] body = context.CheckBytes(2);
            bool open = _sessions.TryGetValue(id, out GameSession? session);
            if (open && id == _answering)
                _replies.Add(body);
            else if (open)
                _outbox.Add((session!, body));
            context.Push(open);
            return 1;
        });
        _lua.RegisterFunction("atomic", Atomic);
        _lua.RegisterFunction("log", context =>
        {
            _log(context.CheckString(1));
            return 0;
        });
        _store = new GameStore(_options.DataFolder);
        _store.Register(_lua);
        using (var package = (LuaTable)_lua.GetGlobal("package")!)
            package.Set("path", Path.Combine(ScriptFolder, "?.lua") + ";" + package.Get("path"));
        using LuaFunction chunk = _lua.Load(File.ReadAllBytes(ScriptPath), "@demo_server.lua");
        using LuaTable extra = _lua.NewTable();
        for (int i = 0; i < _options.ExtraModules.Count; i++)
            extra.Set(i + 1, Path.GetFullPath(_options.ExtraModules[i]));
        chunk.Call(File.ReadAllText(SchemaPath), extra);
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
                // Whatever fails, the next tick runs: nothing may leave the protocol thread's loop.
                try
                {
                    InTransaction(() => _onTick.Call(Now()));
                }
                catch (Exception e)
                {
                    _log("on_tick failed: " + e.Message);
                }
            });
        }
        catch (InvalidOperationException)
        {
        }
    }

    private long Now() => _options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    // One transaction around a call into the script; its pushes to other sessions go out after the commit, or
    // never. Protocol thread.
    private void InTransaction(Func<object?[]> call)
    {
        _outbox.Clear();
        try
        {
            DisposeAll(_store!.Atomic(call));
        }
        catch
        {
            _outbox.Clear();
            throw;
        }
        foreach (var (session, body) in _outbox)
            session.Send(body);
        _outbox.Clear();
    }

    // atomic(fn, ...): fn under a savepoint of the running transaction; a failure undoes its writes, replies
    // and pushes and is answered as false and the message instead of raised.
    private int Atomic(LuaCallContext context)
    {
        using LuaFunction function = context.CheckFunction(1);
        var args = new object?[context.ArgumentCount - 1];
        for (int i = 0; i < args.Length; i++)
            args[i] = context.GetValue(i + 2);
        int replies = _replies.Count, pushes = _outbox.Count;
        try
        {
            object?[] results = _store!.Atomic(() => function.Call(args));
            context.Push(true);
            foreach (object? result in results)
                context.PushValue(result);
            DisposeAll(results);
            return 1 + results.Length;
        }
        catch (Exception e) when (e is LuaException or Microsoft.Data.Sqlite.SqliteException)
        {
            _replies.RemoveRange(replies, _replies.Count - replies);
            _outbox.RemoveRange(pushes, _outbox.Count - pushes);
            context.Push(false);
            context.Push(e.Message);
            return 2;
        }
        finally
        {
            DisposeAll(args);
        }
    }

    private static void DisposeAll(object?[] values)
    {
        foreach (object? value in values)
            (value as IDisposable)?.Dispose();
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
