using Vorn.Lua.Interop;

namespace Vorn.Lua.Tests;

public sealed class MethodCallTests : IDisposable
{
    private readonly LuaEnv _lua = new();

    public MethodCallTests() => _lua.DoString("""
        function registered()
          local n = 0
          for _ in pairs(debug.getregistry()) do n = n + 1 end
          return n
        end
        """);

    public void Dispose() => _lua.Dispose();

    private LuaTable Table(string code) => (LuaTable)_lua.DoString("return " + code, "@objects.lua")[0]!;

    private int Top => LuaApi.lua_gettop(_lua.State);

    [Fact]
    public void The_table_comes_first_then_the_arguments_and_all_results_come_back()
    {
        using LuaTable t = Table("{ tag = 'me', sum = function(self, a, b, c) return self.tag, a + b, c end }");
        Assert.True(t.TryCallMethod("sum", out object?[] results, 2L, 3.5, "x"));
        Assert.Equal(["me", 5.5, "x"], results);
    }

    [Fact]
    public void Discarding_the_results_still_runs_the_call_and_leaves_nothing_behind()
    {
        using LuaTable t = Table("setmetatable({ n = 0 }, { __index = { step = function(self, by) self.n = self.n + by return 'ignored' end } })");
        int top = Top;
        object? registered = _lua.DoString("return registered()")[0];
        for (int i = 0; i < 1000; i++)
            Assert.True(t.TryCallMethod("step", 2L));
        Assert.Equal(2000L, t.Get("n"));
        Assert.Equal(top, Top);
        Assert.Equal(registered, _lua.DoString("return registered()")[0]);
    }

    [Theory]
    [InlineData("{ update = 5 }")]
    [InlineData("{ update = 'function' }")]
    [InlineData("{}")]
    [InlineData("{ update = setmetatable({}, { __call = function() called = true end }) }")]
    public void A_field_that_is_not_a_function_calls_nothing(string code)
    {
        using LuaTable t = Table(code);
        int top = Top;
        Assert.False(t.TryCallMethod("update", out object?[] results, "argument"));
        Assert.Empty(results);
        Assert.Equal(top, Top);
        Assert.Null(_lua.GetGlobal("called"));
    }

    [Fact]
    public void A_Lua_error_in_the_call_comes_back_with_its_traceback()
    {
        using LuaTable t = Table("{ update = function(self, what) error('tile ' .. what) end }");
        int top = Top;
        var failure = Assert.Throws<LuaException>(() => t.TryCallMethod("update", "gone"));
        Assert.Equal("objects.lua:1: tile gone", failure.Message);
        Assert.StartsWith("stack traceback:", failure.LuaStackTrace);
        Assert.Contains("objects.lua:1: in function", failure.LuaStackTrace);
        Assert.Equal(top, Top);
    }

    [Fact]
    public void A_failing_field_read_fails_the_call_and_the_truth_read()
    {
        using LuaTable t = Table("setmetatable({}, { __index = function(_, key) error('no ' .. key, 0) end })");
        int top = Top;
        Assert.Equal("no update", Assert.Throws<LuaException>(() => t.TryCallMethod("update", 1L)).Message);
        Assert.Equal("no bUpdate", Assert.Throws<LuaException>(() => t.IsTrue("bUpdate")).Message);
        Assert.Equal(top, Top);
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("{}", true)]
    [InlineData("false", false)]
    [InlineData("nil", false)]
    public void IsTrue_judges_as_Lua_does_through_metamethods(string value, bool expected)
    {
        using LuaTable t = Table($"setmetatable({{}}, {{ __index = {{ flag = {value} }} }})");
        Assert.Equal(expected, t.IsTrue("flag"));
    }

    [Fact]
    public void A_disposed_table_refuses_the_call()
    {
        LuaTable t = Table("{ update = function() end }");
        t.Dispose();
        Assert.Throws<ObjectDisposedException>(() => t.TryCallMethod("update"));
        Assert.Throws<ObjectDisposedException>(() => t.IsTrue("update"));
    }
}
