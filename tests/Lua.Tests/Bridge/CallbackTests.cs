using static Vorn.Lua.Tests.Bridge.Fixtures;

namespace Vorn.Lua.Tests.Bridge;

public sealed class BridgeCallbackTests : BridgeHarness
{
    private readonly Events _events = new();

    public BridgeCallbackTests() => Lua.SetGlobal("e", _events);

    [Fact]
    public void Lua_functions_added_to_a_callback_list_run_in_order_and_the_same_function_removes_its_own()
    {
        Run("""
            seen = {}
            first = function(t) seen[#seen + 1] = "first " .. t end
            second = function(t) seen[#seen + 1] = "second " .. t end
            e.onText:Add(first)
            e.onText:Add(second)
            """);
        _events.Fire("a");
        Assert.Equal([true, 1L, false], Lua.DoString("return e.onText:Remove(first), e.onText.Count, e.onText:Remove(function() end)"));
        _events.Fire("b");
        Assert.Equal([3L, "first a", "second a", "second b"], Lua.DoString("return #seen, seen[1], seen[2], seen[3]"));
    }

    [Fact]
    public void An_empty_callback_list_is_skipped_and_a_failing_handler_does_not_stop_the_others()
    {
        _events.Fire("nobody");
        Run("e.onText:Add(function(t) error('handler broke') end) e.onText:Add(function(t) got = t end)");
        _events.Fire("still");
        Assert.Equal("still", Lua.GetGlobal("got"));
        Assert.Contains(Engine.Captured.Entries, entry => entry.Message.Contains("handler broke"));
    }

    [Fact]
    public void A_Lua_function_for_an_unlisted_delegate_type_is_refused()
    {
        Assert.Contains("cannot stand for NumberCallback: it is not one of the exported callback types",
            Fails("e.number = function(v) end"));
        Assert.Null(_events.number);
    }

    [Fact]
    public void A_delegate_from_Lua_returns_its_value_and_raises_its_Lua_error_to_the_CSharp_caller()
    {
        Run("e.check = function(v) return v > 2 end e.single = function(t) error('bad text ' .. t) end");
        Assert.True(_events.check!(3));
        Assert.False(_events.check!(1));
        var failure = Assert.Throws<LuaException>(() => _events.single!("x"));
        Assert.Contains("bad text x", failure.Message);
        Assert.Equal(true, Run("local f = function(t) end e.single = f return rawequal(e.single, f)"));
    }

    [Fact]
    public void A_Lua_table_stands_for_a_registered_interface_and_crosses_back_as_the_table()
    {
        Assert.Equal([true, "hi bob"], Lua.DoString("""
            local t = { greet = function(self, name) return "hi " .. name end }
            return rawequal(e:Keep(t), t), e:Use(t)
            """));
    }

    [Fact]
    public void A_Lua_function_runs_as_a_frame_routine_yielding_each_step()
    {
        Assert.Equal(3L, Run("return e:Run(function() coroutine.yield(1) coroutine.yield('two') coroutine.yield() end)"));
        Assert.Equal(["1", "two", "nil"], _events.Log);
        Assert.Contains("routine broke", Fails("e:Run(function() coroutine.yield(1) error('routine broke') end)"));
    }
}
