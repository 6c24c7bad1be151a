using static Vorn.Lua.Tests.Bridge.Fixtures;

namespace Vorn.Lua.Tests.Bridge;

/// <summary>
/// What a script can reach of the bridge's native side. Each chunk here crashed the process (SIGSEGV) while
/// the finalisers trusted their argument, so a failure shows as a dead test run rather than a red test.
/// </summary>
public sealed class ScriptSafetyTests : BridgeHarness
{
    [Fact]
    public void Instance_and_type_metatables_are_closed_to_scripts()
    {
        Lua.SetGlobal("c", new Counter(2));
        Assert.Equal([false, false], Lua.DoString("return getmetatable(c), getmetatable(CS.Counter)"));
        Assert.Contains("cannot change a protected metatable", Fails("setmetatable(CS.Counter, {})"));
        Assert.Contains("attempt to index", Fails("getmetatable(c).__gc(io.stdout)"));
        Assert.Equal(3L, Run("c:Add(1) return c.Count"));
    }

    // A 16-byte full userdata of another kind (a file handle) was taken for an object: the finaliser cleared
    // half of its close function, and closing the file jumped to the damaged address.
    [Theory]
    [InlineData("gc(io.stdout) io.stdout:close()")]
    [InlineData("gc(io.tmpfile())")]
    [InlineData("gc(nil) gc(1) gc('text') gc({}) gc(coroutine.create(print))")]
    [InlineData("gc((select(2, debug.getupvalue(callback, 1))))")]
    public void The_object_finaliser_ignores_every_value_that_is_not_an_object(string calls)
    {
        Lua.SetGlobal("c", new Counter(2));
        Lua.RegisterFunction("callback", _ => 0);
        Lua.DoString($"local gc = debug.getmetatable(c).__gc {calls}");
        Lua.FullGc();
        Assert.Equal([2L, 1L], Lua.DoString("return c.Count, (select('#', callback()) + 1)"));
    }

    // The callback handle's finaliser read a handle out of whatever it was given and freed it.
    [Theory]
    [InlineData("gc(io.stdout) io.stdout:close()")]
    [InlineData("gc(nil) gc(1) gc('text') gc({}) gc(c)")]
    public void The_callback_finaliser_ignores_every_value_that_is_not_a_callback_handle(string calls)
    {
        Lua.SetGlobal("c", new Counter(2));
        Lua.RegisterFunction("callback", _ => 0);
        Lua.DoString($"local gc = debug.getmetatable(select(2, debug.getupvalue(callback, 1))).__gc {calls}");
        Lua.FullGc();
        Assert.Equal([2L, 1L], Lua.DoString("return c.Count, (select('#', callback()) + 1)"));
    }
}
