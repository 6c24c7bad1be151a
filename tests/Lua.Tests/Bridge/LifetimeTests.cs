using Vorn.Engine.Objects;
using static Vorn.Lua.Tests.Bridge.Fixtures;

namespace Vorn.Lua.Tests.Bridge;

public sealed class LifetimeTests : BridgeHarness
{
    [Fact]
    public void The_same_object_pushed_twice_is_the_same_userdata()
    {
        var counter = new Counter();
        Lua.SetGlobal("a", counter);
        Lua.SetGlobal("b", counter);
        Assert.Equal([true, true], Lua.DoString("return rawequal(a, b), rawequal(a:Self(), b)"));
        Assert.Equal(1, Bridge.LiveObjectCount);
    }

    [Fact]
    public void A_userdata_Lua_collected_frees_its_slot_and_a_later_push_makes_a_new_one()
    {
        var counter = new Counter(4);
        Lua.SetGlobal("a", counter);
        Assert.Equal(1, Bridge.LiveObjectCount);
        Run("a = nil");
        Lua.FullGc();
        Assert.Equal(0, Bridge.LiveObjectCount);
        Lua.SetGlobal("a", counter);
        Assert.Equal(4L, Run("return a.Count"));
        Assert.Equal(1, Bridge.LiveObjectCount);
    }

    [Fact]
    public void Objects_made_and_dropped_in_Lua_are_released_by_the_clean_up_steps()
    {
        Run("for i = 1, 2000 do local c = CS.Counter(i) c:Add(1) end");
        Assert.True(Bridge.LiveObjectCount > 0);
        for (int i = 0; i < 200 && Bridge.LiveObjectCount > 0; i++)
            Bridge.Tick();
        Assert.Equal(0, Bridge.LiveObjectCount);
    }

    [Fact]
    public void A_destroyed_engine_object_crosses_as_nil_and_a_held_one_reports_IsNull()
    {
        var gameObject = new GameObject("doomed");
        Lua.SetGlobal("held", gameObject);
        EngineObject.DestroyImmediate(gameObject);
        Lua.SetGlobal("pushed", gameObject);
        Assert.Equal([true, true, true], Lua.DoString("return pushed == nil, held:IsNull(), held ~= nil"));
    }

    [Fact]
    public void Live_engine_objects_compare_by_identity()
    {
        Lua.SetGlobal("a", new GameObject("a"));
        Lua.SetGlobal("b", new GameObject("b"));
        Assert.Equal([false, false], Lua.DoString("return a == b, a:IsNull()"));
    }

    [Fact]
    public void A_hundred_thousand_calls_with_collection_churn_survive()
    {
        Lua.RegisterFunction("csgc", _ =>
        {
            GC.Collect();
            return 0;
        });
        object?[] result = Lua.DoString("""
            local keep, sum, failures = CS.Counter(0), 0, 0
            for i = 1, 100000 do
              local c = CS.Counter(i)
              sum = sum + c:Add(1) - c.Count + keep:Add(1)
              c.Label = "n" .. i
              if i % 1000 == 0 then
                if not pcall(function() c:Fail() end) then failures = failures + 1 end
              end
              if i % 10000 == 0 then collectgarbage("collect") csgc() end
            end
            return sum, keep.Count, failures
            """, "churn");
        Assert.Equal([5_000_050_000L, 100_000L, 100L], result);
        Lua.FullGc();
        Assert.Equal(0, Bridge.LiveObjectCount);
    }

    [Fact]
    public void A_bridge_call_off_the_main_thread_is_refused_with_a_clear_message()
    {
        var events = new Events();
        Lua.SetGlobal("e", events);
        Run("e.single = function(text) end");
        Exception? failure = null;
        var thread = new Thread(() => failure = Record.Exception(() => events.single!("x")));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(failure);
        Assert.Contains("main thread only", failure!.Message);
    }
}
