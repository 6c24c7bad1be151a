using System.Collections.Concurrent;
using Vorn.Lua;

namespace Vorn.DevServer.Game;

/// <summary>
/// The demo game protocol (demo.sproto: login, ping, echo, push, the paged leaderboard, the other players' cities, and notices pushed by
/// the server), spoken in sproto host/attach packages inside the 2-byte frames. The protocol logic is
/// demo_server.lua, run by the project's own Lua runtime with the sproto modules, so server and client scripts
/// encode with the same code from the same schema file. One Lua state on one thread of its own serves every
/// session; a frame waits for its answer, so each session's frames are answered in order. A request the script
/// refuses closes the session.
/// </summary>
public sealed class DemoGameHandler : IGameHandler, IDisposable
{
    /// <summary>The schema file beside the server's assemblies.</summary>
    public static string SchemaPath => Path.Combine(AppContext.BaseDirectory, "Game", "demo.sproto");

    /// <summary>The folder holding sproto.lua and sprotoparser.lua beside the server's assemblies.</summary>
    public static string LuaLibraryPath => Path.Combine(AppContext.BaseDirectory, "lualib");

    /// <summary>The library holding the "sproto.core" C module beside the server's assemblies.</summary>
    public static string ModuleLibraryPath => Path.Combine(AppContext.BaseDirectory, "libvornluamods.so");

    private static string ScriptPath => Path.Combine(AppContext.BaseDirectory, "Game", "demo_server.lua");

    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private readonly List<byte[]> _replies = [];
    private LuaEnv? _lua;
    private LuaFunction? _onFrame;
    private LuaFunction? _onClosed;

    /// <summary>Starts the protocol thread and loads the schema and the script there.</summary>
    /// <exception cref="LuaException">The schema or the script does not load.</exception>
    public DemoGameHandler()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "demo game protocol" };
        _thread.Start();
        Invoke(Load);
    }

    /// <inheritdoc/>
    public void OnConnected(GameSession session)
    {
    }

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
    public void OnClosed(GameSession session) => Invoke(() => _onClosed!.Call(session.Id));

    /// <summary>Ends the protocol thread and closes its Lua state. Call after the server using it has stopped.</summary>
    public void Dispose()
    {
        if (_work.IsAddingCompleted)
            return;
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
        using LuaFunction chunk = _lua.Load(File.ReadAllBytes(ScriptPath), "@demo_server.lua");
        chunk.Call(File.ReadAllText(SchemaPath));
        _onFrame = (LuaFunction)_lua.GetGlobal("on_frame")!;
        _onClosed = (LuaFunction)_lua.GetGlobal("on_closed")!;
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
        _lua?.Dispose();
    }
}
