namespace Vorn.Lua.Tests;

public sealed class CallbackTests : IDisposable
{
    private readonly LuaEnv _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_million_calls_with_every_tenth_throwing_keep_the_process_and_every_message()
    {
        long calls = 0;
        _lua.RegisterFunction("work", context =>
        {
            long n = context.CheckInteger(1);
            calls++;
            if (n % 10 == 0)
                throw new InvalidOperationException("failure " + n);
            context.Push(n * 2);
            return 1;
        });
        _lua.RegisterFunction("csgc", _ =>
        {
            GC.Collect();
            return 0;
        });

        object?[] result = _lua.DoString("""
            local failures, sum, bad = 0, 0, 0
            for i = 1, 1000000 do
              local ok, value = pcall(work, i)
              if ok then
                sum = sum + value
              else
                failures = failures + 1
                if not string.find(value, 'InvalidOperationException: failure ' .. i, 1, true) then bad = bad + 1 end
              end
              if i % 100000 == 0 then collectgarbage('collect') csgc() end
            end
            return failures, sum, bad
            """, "million");

        // The sum of 2i over i not divisible by 10, for i up to a million.
        long expectedSum = 1_000_000L * 1_000_001L - 10L * 100_000L * 100_001L;
        Assert.Equal([100_000L, expectedSum, 0L], result);
        Assert.Equal(1_000_000L, calls);
        _lua.FullGc();
        Assert.Equal([7L], _lua.DoString("return 3 + 4"));
    }

    [Fact]
    public void A_CSharp_exception_reaches_Lua_as_an_error_with_the_callers_position()
    {
        _lua.RegisterFunction("fail", _ => throw new FormatException("bad format"));
        object?[] result = _lua.DoString("return pcall(function() fail() end)", "@caller.lua");
        Assert.Equal(false, result[0]);
        Assert.Equal("caller.lua:1: FormatException: bad format", result[1]);
    }

    [Fact]
    public void An_uncaught_callback_failure_comes_back_to_CSharp_as_a_LuaException()
    {
        _lua.RegisterFunction("fail", context => context.Error("told to fail"));
        var failure = Assert.Throws<LuaException>(() => _lua.DoString("local x = 1\nfail()", "@script.lua"));
        Assert.Equal("script.lua:2: told to fail", failure.Message);
        Assert.Contains("script.lua:2", failure.LuaStackTrace);
    }

    [Theory]
    [InlineData("add('x', 1)", "bad argument #1 to 'add' (number expected, got string)")]
    [InlineData("add(1)", "bad argument #2 to 'add' (number expected, got no value)")]
    [InlineData("add(1.5, 1)", "bad argument #1 to 'add' (number has no integer representation)")]
    [InlineData("add({}, 1)", "bad argument #1 to 'add' (number expected, got table)")]
    public void Argument_helpers_fail_with_Lua_wording(string call, string message)
    {
        _lua.RegisterFunction("add", context =>
        {
            context.Push(context.CheckInteger(1) + context.CheckInteger(2));
            return 1;
        });
        object?[] result = _lua.DoString($"return pcall(function() {call} end)");
        Assert.Equal(false, result[0]);
        Assert.EndsWith(message, (string)result[1]!);
    }

    [Fact]
    public void Arguments_convert_as_Lua_converts_them()
    {
        _lua.RegisterFunction("describe", context =>
        {
            context.TryGetInteger(1, out long integer);
            context.Push(integer);
            context.Push(context.CheckNumber(2));
            context.Push(context.CheckString(3));
            context.Push(context.ToBoolean(4));
            context.Push(context.IsNil(5));
            context.Push(context.ArgumentCount);
            return 6;
        });
        Assert.Equal([10L, 2.5, "7", false, true, 4L], _lua.DoString("return describe('10', '2.5', 7, nil)"));
    }

    [Fact]
    public void Results_and_argument_handles_cross_both_ways()
    {
        _lua.RegisterFunction("pack", context =>
        {
            using LuaTable table = context.Env.NewTable();
            for (int i = 1; i <= context.ArgumentCount; i++)
                table.Set(i, context.GetValue(i));
            context.PushValue(table);
            return 1;
        });
        _lua.RegisterFunction("apply", context =>
        {
            using LuaFunction function = context.CheckFunction(1);
            object?[] results = function.Call(context.CheckBytes(2));
            context.PushValue(results[0]);
            return 1;
        });
        Assert.Equal([3L, "b", 3.0], _lua.DoString("local t = pack(1, 'b', 3.0) return #t, t[2], t[3]"));
        Assert.Equal([3L], _lua.DoString("return apply(function(s) return #s end, '\\0\\1\\2')"));
    }

    [Fact]
    public void A_Lua_error_in_a_nested_call_passes_through_the_callback_to_the_outer_pcall()
    {
        _lua.RegisterFunction("call", context =>
        {
            using LuaFunction function = context.CheckFunction(1);
            function.Call();
            return 0;
        });
        object?[] result = _lua.DoString("return pcall(call, function() error('deep') end)", "@outer.lua");
        Assert.Equal(false, result[0]);
        Assert.Contains("outer.lua:1: deep", (string)result[1]!);
    }

    [Fact]
    public void A_callback_reporting_more_results_than_it_pushed_is_an_error_not_garbage()
    {
        _lua.RegisterFunction("liar", _ => 3);
        object?[] result = _lua.DoString("return pcall(liar)");
        Assert.Equal(false, result[0]);
        Assert.Contains("liar returned 3 results but pushed 0", (string)result[1]!);
    }

    [Fact]
    public void Unbounded_recursion_through_CSharp_ends_in_a_Lua_error_not_a_crash()
    {
        _lua.RegisterFunction("again", context =>
        {
            using LuaFunction function = context.CheckFunction(1);
            function.Call(function);
            return 0;
        });
        var failure = Assert.Throws<LuaException>(() => _lua.DoString("local function f(self) again(self) end f(f)"));
        Assert.Contains("stack overflow", failure.Message);
        Assert.Equal([1L], _lua.DoString("return 1"));
    }

    [Fact]
    public void Callbacks_run_on_the_calling_coroutine()
    {
        _lua.RegisterFunction("twice", context =>
        {
            using LuaFunction function = context.CheckFunction(1);
            function.Call();
            function.Call();
            return 0;
        });
        object?[] result = _lua.DoString("""
            local log = {}
            local co = coroutine.wrap(function()
              twice(function() log[#log + 1] = coroutine.isyieldable() end)
              coroutine.yield('yielded')
              return 'done'
            end)
            local first = co()
            return first, co(), #log
            """);
        Assert.Equal(["yielded", "done", 2L], result);
    }

    [Fact]
    public void Collected_closures_free_their_CSharp_function()
    {
        var weak = MakeCollectableCallback();
        _lua.FullGc();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.TryGetTarget(out _));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference<object> MakeCollectableCallback()
    {
        var state = new object();
        _lua.RegisterFunction("temp", _ => state.GetHashCode() & 0);
        _lua.SetGlobal("temp", null);
        return new WeakReference<object>(state);
    }
}
