using Vorn.Lua;
using Vorn.Shell.Lua;

namespace Vorn.Shell.Tests.Lua;

public sealed class InterfaceBridgeTests : IDisposable
{
    private readonly LuaTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static InterfaceBridge Bridge(string table) =>
        new((LuaTable)LuaTestScope.Env.DoString("return " + table)[0]!, LuaTestScope.Env);

    [Theory]
    [InlineData("0", true)]
    [InlineData("''", true)]
    [InlineData("{}", true)]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("nil", false)]
    public void bUpdate_reads_with_Lua_truth(string value, bool expected) =>
        Assert.Equal(expected, Bridge($"{{ bUpdate = {value} }}").bUpdate);

    [Fact]
    public void bUpdate_writes_a_boolean_and_reads_through_metamethods()
    {
        InterfaceBridge bridge = Bridge("setmetatable({}, { __index = { bUpdate = 0 } })");
        Assert.True(bridge.bUpdate);
        bridge.bUpdate = false;
        Assert.Equal([false], LuaTestScope.Run("return subject.bUpdate", "subject", bridge.Table));
    }

    [Theory]
    [InlineData("onEnter")]
    [InlineData("update")]
    [InlineData("FixedUpdate")]
    [InlineData("onExit")]
    [InlineData("reset")]
    [InlineData("onFrameEvent")]
    [InlineData("RefreshCell")]
    public void A_missing_function_fails_with_its_name_and_leaves_the_stack_balanced(string operation)
    {
        InterfaceBridge bridge = Bridge("{ update = 5 }");
        var failure = Assert.Throws<LuaException>(() => Invoke(bridge, operation));
        Assert.Equal("no such function " + operation, failure.Message);
        Assert.Equal([2L], LuaTestScope.Env.DoString("return select('#', 1, 2)"));
    }

    [Fact]
    public void Every_operation_calls_the_table_function_with_the_table_first_and_its_argument()
    {
        InterfaceBridge bridge = Bridge("""
            { onEnter = function(self) events[#events + 1] = "enter:" .. tostring(self.me) end,
              reset = function(self) events[#events + 1] = "reset" end,
              onFrameEvent = function(self, name) events[#events + 1] = "frame:" .. name end,
              RefreshCell = function(self, idx) events[#events + 1] = "cell:" .. math.type(idx) .. idx end,
              me = "t" }
            """);
        bridge.onEnter();
        bridge.reset();
        bridge.onFrameEvent("Attack");
        bridge.RefreshCell(7);
        Assert.Equal("enter:t reset frame:Attack cell:integer7", LuaTestScope.Events);
    }

    [Fact]
    public void A_Lua_error_fails_the_call_with_the_environment_text()
    {
        InterfaceBridge bridge = Bridge("{ update = function() error('tile gone') end }");
        var failure = Assert.Throws<LuaException>(bridge.update);
        Assert.Contains("tile gone", failure.Message);
        Assert.NotNull(failure.LuaStackTrace);
    }

    [Fact]
    public void A_failing_metamethod_on_the_field_read_fails_the_call()
    {
        InterfaceBridge bridge = Bridge("setmetatable({}, { __index = function(_, key) error('no ' .. key) end })");
        var failure = Assert.Throws<LuaException>(bridge.onExit);
        Assert.Contains("no onExit", failure.Message);
    }

    private static void Invoke(InterfaceBridge bridge, string operation)
    {
        switch (operation)
        {
            case "onEnter": bridge.onEnter(); break;
            case "update": bridge.update(); break;
            case "FixedUpdate": bridge.FixedUpdate(); break;
            case "onExit": bridge.onExit(); break;
            case "reset": bridge.reset(); break;
            case "onFrameEvent": bridge.onFrameEvent("x"); break;
            case "RefreshCell": bridge.RefreshCell(1); break;
        }
    }
}
