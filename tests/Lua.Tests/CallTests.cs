namespace Vorn.Lua.Tests;

public sealed class CallTests : IDisposable
{
    private readonly LuaEnv _lua = new();
    private readonly TestEngine _engine = new();

    public void Dispose()
    {
        _lua.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void A_Lua_error_comes_back_with_its_message_and_a_traceback_naming_the_chunk()
    {
        _lua.DoString("""
            local function inner() error('broken ' .. 42) end
            function outer() inner() end
            """, "@Src/game/logic.lua");
        using var outer = (LuaFunction)_lua.GetGlobal("outer")!;

        var failure = Assert.Throws<LuaException>(() => outer.Call());
        Assert.Equal("Src/game/logic.lua:1: broken 42", failure.Message);
        Assert.StartsWith("stack traceback:", failure.LuaStackTrace);
        Assert.Contains("Src/game/logic.lua:2: in function 'outer'", failure.LuaStackTrace);
    }

    [Theory]
    [InlineData("error({})", "(error object is a table value)")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "custom")]
    [InlineData("error(nil)", "(error object is a nil value)")]
    [InlineData("local x = nil; x.y = 1", "attempt to index a nil value (local 'x')")]
    public void Any_error_value_becomes_a_readable_message(string code, string message)
    {
        var failure = Assert.Throws<LuaException>(() => _lua.DoString(code));
        Assert.Contains(message, failure.Message);
    }

    [Fact]
    public void A_NUL_in_an_error_message_keeps_the_whole_message_and_the_traceback()
    {
        _lua.RegisterFunction("fail", _ => throw new InvalidOperationException("before\0after"));

        var fromLua = Assert.Throws<LuaException>(() => _lua.DoString("error('before\\0after', 0)"));
        var fromCSharp = Assert.Throws<LuaException>(() => _lua.DoString("fail()", "=caller"));

        Assert.Equal("before\0after", fromLua.Message);
        Assert.StartsWith("stack traceback:", fromLua.LuaStackTrace);
        Assert.Equal("caller:1: InvalidOperationException: before\0after", fromCSharp.Message);
        Assert.StartsWith("stack traceback:", fromCSharp.LuaStackTrace);
        Assert.Equal("12", Assert.Throws<LuaException>(() => _lua.DoString("error(12, 0)")).Message);
    }

    [Fact]
    public void A_syntax_error_names_the_chunk_and_leaves_the_stack_balanced()
    {
        var failure = Assert.Throws<LuaException>(() => _lua.DoString("x = = 1", "=broken"));
        Assert.StartsWith("broken:1:", failure.Message);
        Assert.Null(failure.LuaStackTrace);
        Assert.Equal([true], _lua.DoString("return select('#', ...) == 0"));
    }

    [Fact]
    public void Binary_chunks_are_refused()
    {
        _lua.DoString("dumped = string.dump(function() return 1 end)");
        byte[] binary = _lua.Globals.GetBytes("dumped")!;
        var failure = Assert.Throws<LuaException>(() => _lua.Load(binary, "dumped"));
        Assert.Contains("attempt to load a binary chunk", failure.Message);
    }

    [Fact]
    public void TryCall_logs_the_failure_and_reports_it_without_throwing()
    {
        _lua.DoString("function boom(x) error('boom ' .. x) end", "@boom.lua");
        using var boom = (LuaFunction)_lua.GetGlobal("boom")!;

        Assert.False(boom.TryCall(out object?[] results, "now"));
        Assert.Empty(results);
        var line = Assert.Single(_engine.Captured.Entries);
        Assert.Contains("boom.lua:1: boom now", line.Message);
        Assert.Contains("stack traceback:", line.Message);

        using var ok = (LuaFunction)_lua.DoString("return function(a, b) return a + b, 'sum' end")[0]!;
        Assert.True(ok.TryCall(out results, 2L, 3.5));
        Assert.Equal([5.5, "sum"], results);
    }

    [Fact]
    public void A_failing_finalizer_is_reported_by_the_call_that_ran_the_collection()
    {
        _lua.DoString("setmetatable({}, { __gc = function() error('in gc') end })");
        var failure = Assert.Throws<LuaException>(() => _lua.FullGc());
        Assert.Contains("in gc", failure.Message);
        Assert.Equal([1L], _lua.DoString("return 1"));
    }

    [Fact]
    public void A_finalizer_failing_while_CSharp_allocates_is_caught_too()
    {
        // Allocation in Lua 5.3 may run a pending finalizer and raise its error from any allocating API call.
        _lua.DoString("""
            local meta = { __gc = function() error('late gc') end }
            holder = {}
            for i = 1, 200 do holder[i] = setmetatable({}, meta) end
            """);
        _lua.SetGlobal("holder", null);
        int failures = 0;
        for (int i = 0; i < 20000; i++)
        {
            try
            {
                using LuaTable t = _lua.NewTable();
                t.Set("s", new string('x', 100));
            }
            catch (LuaException exception)
            {
                Assert.Contains("late gc", exception.Message);
                failures++;
            }
        }
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            try
            {
                _lua.FullGc();
                break;
            }
            catch (LuaException exception)
            {
                Assert.Contains("late gc", exception.Message);
            }
        }
        Assert.True(failures > 0);
        Assert.Equal([1L], _lua.DoString("return 1"));
    }
}
