using System.Runtime.CompilerServices;

namespace Vorn.Lua.Tests;

public sealed class ReferenceTests : IDisposable
{
    private readonly LuaEnv _lua = new();

    public ReferenceTests() => _lua.DoString("""
        watched = setmetatable({}, { __mode = 'v' })
        function alive() collectgarbage('collect') return watched[1] ~= nil end
        """);

    public void Dispose() => _lua.Dispose();

    private bool Alive() => (bool)_lua.DoString("return alive()")[0]!;

    [Fact]
    public void A_disposed_handle_lets_Lua_collect_its_value()
    {
        var table = (LuaTable)_lua.DoString("local t = {} watched[1] = t return t")[0]!;
        Assert.True(Alive());
        table.Dispose();
        table.Dispose();
        Assert.False(Alive());
        Assert.True(table.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => table.Get("x"));
    }

    [Fact]
    public void A_collected_handle_is_released_by_the_next_tick()
    {
        DropHandle();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(Alive());
        _lua.Tick();
        Assert.False(Alive());
    }

    [Fact]
    public void A_handle_disposed_on_another_thread_is_released_by_the_next_tick()
    {
        var table = (LuaTable)_lua.DoString("local t = {} watched[1] = t return t")[0]!;
        var worker = new Thread(table.Dispose);
        worker.Start();
        worker.Join();
        Assert.True(Alive());
        _lua.Tick();
        Assert.False(Alive());
    }

    [Fact]
    public void Memory_stays_flat_over_rounds_of_collected_handles()
    {
        long afterFirstRound = 0;
        for (int round = 0; round < 10; round++)
        {
            for (int i = 0; i < 10_000; i++)
                DropHandle();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _lua.FullGc();
            if (round == 0)
                afterFirstRound = _lua.MemoryBytes;
        }
        Assert.InRange(_lua.MemoryBytes, 0, afterFirstRound + 16 * 1024);
    }

    [Fact]
    public void Handles_of_a_closed_environment_are_inert()
    {
        var lua = new LuaEnv();
        LuaTable table = lua.NewTable();
        lua.Dispose();
        table.Dispose();
        Assert.True(table.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => lua.NewTable());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DropHandle() => _lua.DoString("local t = {} watched[1] = t return t");
}
