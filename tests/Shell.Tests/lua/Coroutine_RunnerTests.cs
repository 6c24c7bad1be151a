using Vorn.Engine.Objects;
using Vorn.Shell.Lua;

namespace Vorn.Shell.Tests.Lua;

public sealed class Coroutine_RunnerTests : IDisposable
{
    private readonly LuaTestScope _scope = new();
    private readonly Coroutine_Runner _runner;

    public Coroutine_RunnerTests() => _runner = new GameObject("runner").AddComponent<Coroutine_Runner>();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void With_a_nested_Lua_routine_the_callback_runs_only_after_the_routine_ended()
    {
        LuaTestScope.Run("""
            subject:YieldAndCallback(function()
              for i = 1, 3 do events[#events + 1] = "step" .. i; coroutine.yield(nil) end
              events[#events + 1] = "end"
            end, function() events[#events + 1] = "callback" end)
            """, "subject", _runner);

        Assert.Equal("step1", LuaTestScope.Events);
        _scope.Engine.Step(2);
        Assert.Equal("step1 step2 step3", LuaTestScope.Events);
        _scope.Engine.Step(2);
        Assert.Equal("step1 step2 step3 end callback", LuaTestScope.Events);
    }

    [Theory]
    [InlineData("5")]
    [InlineData("nil")]
    [InlineData("'text'")]
    public void With_a_plain_value_the_callback_runs_on_the_next_frame(string value)
    {
        LuaTestScope.Run($"subject:YieldAndCallback({value}, function() events[#events + 1] = 'callback' end)", "subject", _runner);

        Assert.Equal("", LuaTestScope.Events);
        _scope.Engine.Step();
        Assert.Equal("callback", LuaTestScope.Events);
        _scope.Engine.Step();
        Assert.Equal("callback", LuaTestScope.Events);
    }

    [Fact]
    public void A_timed_wait_holds_the_callback_until_its_time()
    {
        LuaTestScope.Run("subject:YieldAndCallback(CS.WaitForSeconds(1), function() events[#events + 1] = 'callback' end)", "subject", _runner);

        _scope.Engine.Step(9, 0.1);
        Assert.Equal("", LuaTestScope.Events);
        _scope.Engine.Step(2, 0.1);
        Assert.Equal("callback", LuaTestScope.Events);
    }
}
