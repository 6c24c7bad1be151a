using Vorn.Lua;
using Vorn.Lua.Bridge;

namespace Vorn.Shell.Lua;

/// <summary>
/// A Lua table standing for an <see cref="Interface"/>: every operation calls the table's function of that name
/// with the table first (t.update(t)). Made by the Lua environment when a table is passed where an
/// <see cref="Interface"/> is expected; passed back to Lua it is the table again. A missing function fails
/// the call with "no such function " and its name, a Lua error with the environment's text (both as
/// <see cref="LuaException"/>). Main thread.
/// </summary>
public sealed class InterfaceBridge : Interface, ILuaTableBacked
{
    private readonly LuaTable _table;
    private readonly LuaEnv _env;

    /// <summary>Stands for <paramref name="table"/> of <paramref name="env"/>.</summary>
    public InterfaceBridge(LuaTable table, LuaEnv env)
    {
        _table = table ?? throw new ArgumentNullException(nameof(table));
        _env = env ?? throw new ArgumentNullException(nameof(env));
    }

    /// <summary>The script object's table.</summary>
    public LuaTable Table => _table;

    /// <summary>The truth of t.bUpdate as Lua judges it: only nil and false read as false (0 reads as true).</summary>
    public bool bUpdate
    {
        get
        {
            lock (_env)
                return _table.IsTrue(nameof(bUpdate));
        }
        set
        {
            lock (_env)
                _table.Set(nameof(bUpdate), value);
        }
    }

    /// <inheritdoc />
    public void onInitCtrl(LuaBehaviour obj) => Call(nameof(onInitCtrl), obj);

    /// <inheritdoc />
    public void onEnter() => Call(nameof(onEnter));

    /// <inheritdoc />
    public void update() => Call(nameof(update));

    /// <inheritdoc />
    public void FixedUpdate() => Call(nameof(FixedUpdate));

    /// <inheritdoc />
    public void onExit() => Call(nameof(onExit));

    /// <inheritdoc />
    public void reset() => Call(nameof(reset));

    /// <inheritdoc />
    public void onFrameEvent(string strActName) => Call(nameof(onFrameEvent), strActName);

    /// <inheritdoc />
    public void RefreshCell(int idx)
    {
        // Lists refresh cells while they scroll: the index goes to Lua unboxed.
        lock (_env)
        {
            if (!_table.TryCallMethodInteger(nameof(RefreshCell), idx))
                throw Missing(nameof(RefreshCell));
        }
    }

    // The environment object is the lock: a call from another thread waits instead of interleaving with the
    // main thread's. The table call restores the Lua stack itself, also when it fails.
    private void Call(string name)
    {
        lock (_env)
        {
            if (!_table.TryCallMethod(name))
                throw Missing(name);
        }
    }

    private void Call(string name, object? argument)
    {
        lock (_env)
        {
            if (!_table.TryCallMethod(name, argument))
                throw Missing(name);
        }
    }

    private static LuaException Missing(string name) => new("no such function " + name);
}
