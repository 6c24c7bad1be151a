using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Vorn.Engine.Logging;
using Vorn.Lua.Bridge;
using Vorn.Lua.Interop;
using static Vorn.Lua.Interop.LuaApi;

namespace Vorn.Lua;

/// <summary>
/// A Lua 5.3 state with the standard libraries, where no Lua error ever unwinds through C# and no C# exception
/// ever reaches Lua: script failures surface as <see cref="LuaException"/>, C# failures inside callbacks as
/// Lua errors. Values read from Lua become null, bool, long (integers), double (floats), string (UTF-8),
/// <see cref="LuaTable"/>, <see cref="LuaFunction"/>, nint (light userdata) or <see cref="LuaRef"/>.
/// Used from the thread that created it only; handles may be disposed or collected anywhere.
/// </summary>
public sealed unsafe class LuaEnv : IDisposable
{
    private static readonly object s_nativeGate = new();
    private static bool s_nativeReady;

    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly ConcurrentQueue<int> _releases = new();
    private readonly List<Func<string, (byte[] bytes, string chunkName)?>> _loaders = [];
    private readonly BinaryChunkGuard _chunkGuard;
    private nint _main;
    private nint _state;
    private bool _allowBinaryChunks;

    /// <summary>The heap limit of a new environment: far above what the game's scripts use, low enough that a
    /// script allocating without end fails before the machine runs out of memory.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    /// <summary>Creates the state and opens the standard libraries, ignoring LUA_PATH_5_3 / LUA_CPATH_5_3 so
    /// that <c>require</c> finds the system's modules on the default paths. The Lua heap may hold at most
    /// <paramref name="memoryLimit"/> bytes (see <see cref="MemoryLimit"/>).</summary>
    public LuaEnv(long memoryLimit = DefaultMemoryLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(memoryLimit);
        EnsureNative();
        _main = NativeBridge.vorn_newstate((nuint)memoryLimit);
        if (_main == 0)
            throw new OutOfMemoryException("Cannot create a Lua state.");
        _state = _main;
        try
        {
            LuaStack.Check(_main, NativeBridge.vorn_openlibs(_main));
            lua_rawgeti(_main, RegistryIndex, RidxGlobals);
            Globals = new LuaTable(this, LuaStack.MakeRef(_main, -1));
            lua_pop(_main, 1);
            _chunkGuard = new BinaryChunkGuard(this);
            _chunkGuard.Apply(Globals, allowBinary: false);
        }
        catch
        {
            NativeBridge.vorn_close(_main);
            _main = 0;
            throw;
        }
    }

    /// <summary>The global table.</summary>
    public LuaTable Globals { get; }

    /// <summary>
    /// Whether the scripts' <c>load</c>, <c>loadfile</c> and <c>dofile</c> accept precompiled (binary) chunks;
    /// false by default, since a damaged binary chunk crashes the process. Setting it replaces those three
    /// globals, so set it before scripts run (a script's own copy of the old function keeps its behaviour).
    /// Chunks the host loads (<see cref="DoString"/>, <see cref="Load"/>, script loaders) are always text.
    /// On the environment's thread only.
    /// </summary>
    public bool AllowBinaryChunks
    {
        get => _allowBinaryChunks;
        set
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            _chunkGuard.Apply(Globals, value);
            _allowBinaryChunks = value;
        }
    }

    /// <summary>Moves the values the built-in conversions do not know (exported objects) across; set once by
    /// the bridge that exports C# classes to this environment.</summary>
    internal IObjectMarshaller? Marshaller { get; set; }

    /// <summary>Whether <see cref="Dispose"/> has closed the state.</summary>
    public bool IsDisposed => _main == 0;

    /// <summary>Bytes in use by Lua, as <c>collectgarbage("count")</c> reports them.</summary>
    public long MemoryBytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            return (long)lua_gc(_main, GcCount, 0) * 1024 + lua_gc(_main, GcCountB, 0);
        }
    }

    /// <summary>
    /// The most bytes the Lua heap may hold. An allocation past it fails, and the script that asked gets Lua's
    /// "not enough memory" error (after an emergency collection); the environment stays usable. Lowering it
    /// below <see cref="MemoryBytes"/> frees nothing, it only stops further growth. On the environment's thread.
    /// </summary>
    public long MemoryLimit
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            return (long)NativeBridge.vorn_memorylimit(_main);
        }
        set
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            NativeBridge.vorn_setmemorylimit(_main, (nuint)value);
        }
    }

    /// <summary>The thread C# calls go to: the main thread, or the coroutine whose callback is running.</summary>
    internal nint State
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            return _state;
        }
    }

    /// <summary>Compiles <paramref name="chunk"/> (text only) and runs it; returns its results. When
    /// <paramref name="env"/> is given, the chunk sees it instead of the globals (its _ENV). The chunk name
    /// follows Lua's rules: "@name" reads as a file name in messages, "=name" literally, anything else as
    /// [string "name"].</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        using var text = new Utf8Text(chunk, stackalloc byte[Utf8Text.ScratchSize]);
        return DoBytes(text.Bytes, chunkName, env);
    }

    /// <summary>Compiles and runs a chunk given as UTF-8 bytes; see <see cref="DoString"/>.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName, LuaTable? env = null)
    {
        nint L = State;
        int top = lua_gettop(L);
        try
        {
            LoadChunk(L, chunk, chunkName);
            if (env is not null)
                SetChunkEnv(L, env);
            LuaStack.Check(L, NativeBridge.vorn_pcall(L, 0, MultRet));
            return LuaStack.ReadResults(this, L, top + 1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Compiles a chunk (text only) without running it; a syntax error throws <see cref="LuaException"/>.</summary>
    public LuaFunction Load(ReadOnlySpan<byte> chunk, string chunkName, LuaTable? env = null)
    {
        nint L = State;
        int top = lua_gettop(L);
        try
        {
            LoadChunk(L, chunk, chunkName);
            if (env is not null)
                SetChunkEnv(L, env);
            return new LuaFunction(this, LuaStack.MakeRef(L, -1));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        nint L = State;
        int top = lua_gettop(L);
        try
        {
            LuaStack.Reserve(L, 4);
            LuaStack.Check(L, NativeBridge.vorn_newtable(L, 0, 0));
            return new LuaTable(this, LuaStack.MakeRef(L, -1));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The global <paramref name="name"/> (through any metatable of the global table), or null.</summary>
    public object? GetGlobal(string name) => Globals.Get(name);

    /// <summary>Sets the global <paramref name="name"/>.</summary>
    public void SetGlobal(string name, object? value) => Globals.Set(name, value);

    /// <summary>The value at a dotted path from the globals ("a.b.c"); null when any step is nil.</summary>
    public object? GetInPath(string path) => Globals.GetInPath(path);

    /// <summary>Makes <paramref name="function"/> callable from Lua as the global <paramref name="name"/>.</summary>
    public void RegisterFunction(string name, Func<LuaCallContext, int> function)
    {
        ArgumentNullException.ThrowIfNull(name);
        using LuaFunction created = CreateFunction(function, name);
        Globals.Set(name, created);
    }

    /// <summary>A Lua function that calls <paramref name="function"/>; <paramref name="name"/> is used in
    /// argument errors. The C# function stays reachable until Lua collects the Lua function.</summary>
    public LuaFunction CreateFunction(Func<LuaCallContext, int> function, string? name = null)
    {
        nint L = State;
        int top = lua_gettop(L);
        try
        {
            LuaCallback.Push(this, L, function, name);
            return new LuaFunction(this, LuaStack.MakeRef(L, -1));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Adds a script loader that <c>require</c> asks after package.preload and before the file searchers.
    /// Given the module name it returns the chunk's bytes and its name (used as "@name", so messages and
    /// tracebacks read "name:line:"), or null to let the next loader try. Loaders are asked in the order
    /// they were added. A loader that throws makes the <c>require</c> fail with its message.
    /// </summary>
    public void AddLoader(Func<string, (byte[] bytes, string chunkName)?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        nint L = State;
        if (_loaders.Count == 0)
        {
            int top = lua_gettop(L);
            try
            {
                LuaCallback.Push(this, L, Search, "searcher");
                LuaStack.Check(L, NativeBridge.vorn_addsearcher(L));
            }
            finally
            {
                lua_settop(L, top);
            }
        }
        _loaders.Add(loader);
    }

    /// <summary>Sets package.preload[<paramref name="name"/>] to a C function such as a module's luaopen_*
    /// entry (see <see cref="LuaNativeModule.FindOpenFunction"/>), so <c>require(name)</c> opens it.</summary>
    public void RegisterPreload(string name, nint luaopen)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (luaopen == 0)
            throw new ArgumentException("The open function is null.", nameof(luaopen));
        nint L = State;
        int top = lua_gettop(L);
        try
        {
            LuaStack.Reserve(L, 8);
            using var text = new Utf8Text(name, stackalloc byte[Utf8Text.ScratchSize]);
            fixed (byte* p = &text.Start)
                LuaStack.Check(L, NativeBridge.vorn_preload(L, p, (nuint)text.Length, luaopen));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Performs queued handle releases, then a full collection (finalizers run; a failing __gc
    /// throws <see cref="LuaException"/>).</summary>
    public void FullGc()
    {
        Tick();
        nint L = State;
        int top = lua_gettop(L);
        try
        {
            LuaStack.Reserve(L, 4);
            int ignored;
            LuaStack.Check(L, NativeBridge.vorn_gc(L, GcCollect, 0, &ignored));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The periodic clean-up on the environment's thread: releases the references of handles that
    /// were collected or disposed elsewhere, so Lua can collect their values.</summary>
    public void Tick()
    {
        nint L = State;
        while (_releases.TryDequeue(out int reference))
            Unref(L, reference);
    }

    /// <summary>Closes the state; every handle becomes unusable. On the environment's thread only.</summary>
    public void Dispose()
    {
        if (_main == 0)
            return;
        nint main = _main;
        _main = 0;
        _state = 0;
        _releases.Clear();
        NativeBridge.vorn_close(main);
    }

    internal nint EnterCallback(nint L)
    {
        nint outer = _state;
        _state = L;
        return outer;
    }

    internal void LeaveCallback(nint outer) => _state = outer;

    internal void ReleaseReference(int reference, bool queue)
    {
        if (IsDisposed || reference == RefNil)
            return;
        if (queue || Environment.CurrentManagedThreadId != _thread)
            _releases.Enqueue(reference);
        else
            Unref(_state, reference);
    }

    private static void Unref(nint L, int reference)
    {
        int top = lua_gettop(L);
        int status = NativeBridge.vorn_unref(L, reference);
        if (status != 0)
            Log.Error("Lua: releasing a reference failed: " + LuaStack.PopError(L).Message);
        lua_settop(L, top);
    }

    private static void LoadChunk(nint L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        LuaStack.Reserve(L, 4);
        using var name = new Utf8Text(chunkName, stackalloc byte[Utf8Text.ScratchSize]);
        byte empty = 0;
        fixed (byte* p = chunk)
        fixed (byte* n = &name.Start)
            LuaStack.Check(L, NativeBridge.vorn_load(L, chunk.IsEmpty ? &empty : p, (nuint)chunk.Length, n));
    }

    // [.. f] : the loaded chunk's first upvalue is its _ENV.
    private void SetChunkEnv(nint L, LuaTable env)
    {
        env.Push(this, L);
        if (lua_setupvalue(L, -2, 1) == null)
            lua_pop(L, 1);
    }

    private int Search(LuaCallContext context)
    {
        string name = context.CheckString(1);
        foreach (var loader in _loaders)
        {
            if (loader(name) is not var (bytes, chunkName))
                continue;
            nint L = _state;
            try
            {
                LoadChunk(L, bytes, "@" + chunkName);
            }
            catch (LuaException exception)
            {
                return context.Error($"error loading module '{name}' from '{chunkName}':\n\t{exception.Message}");
            }
            context.Push(chunkName);
            return 2;
        }
        context.Push($"\n\tno script '{name}' from the script loaders");
        return 1;
    }

    private static void EnsureNative()
    {
        lock (s_nativeGate)
        {
            if (s_nativeReady)
                return;
            // .NET opens libraries RTLD_LOCAL; the system's C modules (cjson, lpeg, socket) are not linked
            // against liblua and need its symbols global before the first require.
            if (LibC.dlopen("liblua5.3.so.0", LibC.RtldNow | LibC.RtldGlobal) == 0)
                throw new DllNotFoundException("Cannot load liblua5.3.so.0: " + Marshal.PtrToStringUTF8(LibC.dlerror()));
            LuaCallback.Initialize();
            s_nativeReady = true;
        }
    }
}
