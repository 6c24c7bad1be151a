namespace Vorn.Lua.Tests;

public sealed class MemoryLimitTests : IDisposable
{
    private const long SmallLimit = 4 << 20;

    private readonly LuaEnv _lua = new(SmallLimit);

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_new_environment_has_the_generous_default_limit()
    {
        using var lua = new LuaEnv();
        Assert.Equal(LuaEnv.DefaultMemoryLimit, lua.MemoryLimit);
    }

    [Fact]
    public void Allocating_without_end_is_a_memory_error_in_the_script_and_the_environment_goes_on()
    {
        object?[] result = _lua.DoString("""
            local t = {}
            local ok, err = pcall(function()
              while true do t[#t + 1] = string.rep("x", 1000) .. #t end
            end)
            local count = #t
            t = nil
            collectgarbage()
            return ok, err, count
            """, "=hog");

        Assert.Equal(false, result[0]);
        Assert.Equal("not enough memory", result[1]);
        Assert.InRange((long)result[2]!, 100, SmallLimit / 1000);
        Assert.True(_lua.MemoryBytes < SmallLimit / 2);
        Assert.Equal([7L], _lua.DoString("return 3 + 4"));
    }

    [Fact]
    public void An_unprotected_memory_error_reaches_the_caller_as_a_LuaException()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local s = 'x' while true do s = s .. s end"));
        Assert.Contains("not enough memory", e.Message);
        _lua.FullGc();
        Assert.Equal(["ok"], _lua.DoString("return 'ok'"));
    }

    [Fact]
    public void CSharp_callbacks_that_throw_or_return_text_at_every_margin_below_the_limit_fail_in_the_script_only()
    {
        _lua.RegisterFunction("fail", _ => throw new InvalidOperationException(new string('m', 300)));
        _lua.RegisterFunction("echo", context =>
        {
            context.Push(context.CheckString(1) + "!");
            return 1;
        });
        // Fill the heap to the limit, then give back one small table at a time: every call below runs with a
        // few more bytes to spare than the one before, so the messages and results meet the limit at every
        // point of their making.
        object?[] result = _lua.DoString("""
            local t = {}
            pcall(function() while true do t[#t + 1] = {} end end)
            for k = 1, 40 do t[#t] = nil end
            collectgarbage()
            local failed, echoed = 0, 0
            local function step(i)
              if not pcall(fail) then failed = failed + 1 end
              if pcall(echo, string.rep('q', i % 50)) then echoed = echoed + 1 end
            end
            for i = 1, 300 do
              t[#t] = nil
              collectgarbage('step')
              pcall(step, i)
            end
            t = nil
            collectgarbage()
            return failed, echoed
            """, "=edge");

        Assert.True((long)result[0]! > 0);
        Assert.True((long)result[1]! > 0);
        Assert.Equal([7L], _lua.DoString("return 3 + 4"));
    }

    [Fact]
    public void C_sharp_values_pushed_at_the_limit_fail_as_exceptions_and_the_limit_can_be_raised()
    {
        _lua.DoString("hog = {} pcall(function() while true do hog[#hog + 1] = {} end end)");
        Assert.Throws<LuaException>(() => _lua.SetGlobal("big", new string('b', 1 << 20)));

        _lua.MemoryLimit = 2 * SmallLimit;
        _lua.SetGlobal("big", new string('b', 1 << 20));
        Assert.Equal([(long)(1 << 20)], _lua.DoString("return #big"));
        Assert.Equal(2 * SmallLimit, _lua.MemoryLimit);
    }
}
