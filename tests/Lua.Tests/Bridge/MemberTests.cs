using System.Numerics;
using Vorn.Engine.Platform;
using static Vorn.Lua.Tests.Bridge.Fixtures;

namespace Vorn.Lua.Tests.Bridge;

public sealed class MemberTests : BridgeHarness
{
    [Fact]
    public void Fields_properties_methods_statics_and_constructors_are_reachable()
    {
        Lua.SetGlobal("c", new Counter(5));
        object?[] result = Lua.DoString("""
            c.Count = c.Count + 1
            c.Label = "six"
            local a = c:Add(4)
            CS.Counter.Greeting = "hey"
            local made = CS.Counter(3)
            local viaNew = CS.Counter.New()
            return a, c.Label, c.Doubled, c.Fixed, CS.Counter.Greet("you"), made.Count, viaNew.Count, tostring(made)
            """);
        Assert.Equal([10L, "six", 20L, 7L, "hey you", 3L, 0L, "Counter(3)"], result);
        Counter.Greeting = "hello";
    }

    [Fact]
    public void Types_are_reached_by_full_dotted_name_and_by_a_unique_simple_name()
    {
        Assert.Equal(true, Run("return CS.Vorn.Engine.Objects.GameObject == CS.GameObject"));
        Assert.Equal(true, Run("return CS.Vorn.Lua.Tests.Bridge.Fixtures.Counter == CS.Counter"));
        Assert.Equal("Counter", Run("return tostring(CS.Counter)"));
    }

    [Fact]
    public void Inherited_members_and_the_derived_type_both_show()
    {
        Lua.SetGlobal("s", new SpecialCounter());
        Assert.Equal([42L, 3L, "Counter(3)"], Lua.DoString("s:Add(3) return s.Extra, s.Count, tostring(s)"));
    }

    [Theory]
    [InlineData("3", "int")]
    [InlineData("3.5", "double")]
    [InlineData("'x'", "string")]
    [InlineData("1, 2", "two")]
    [InlineData("CS.Counter()", "counter")]
    public void Overloads_are_chosen_by_argument_count_and_Lua_type(string arguments, string expected)
    {
        Lua.SetGlobal("c", new Counter());
        Assert.Equal(expected, Run($"return c:Describe({arguments})"));
    }

    [Fact]
    public void Optional_parameters_take_their_defaults_and_out_parameters_come_back_as_results()
    {
        Lua.SetGlobal("c", new Counter());
        Assert.Equal([11L, 3L, true, 4L, false, 3L], Lua.DoString(
            "local ok, half = c:TryHalf(8) local odd, h2 = c:TryHalf(7) return c:Sum(1), c:Sum(1, 2), ok, half, odd, h2"));
    }

    [Fact]
    public void A_hidden_member_does_not_exist_for_the_scripts()
    {
        Assert.Null(Run("return CS.Offsets.GetOffset"));
        Assert.Contains("attempt to call a nil value (field 'GetOffset')", Fails("CS.Offsets.GetOffset(1)"));
        Assert.Equal(4L, Run("return CS.Offsets.Visible(4)"));
        Assert.Equal(2, Offsets.GetOffset(1));
    }

    [Fact]
    public void Unknown_members_read_as_nil_and_cannot_be_written()
    {
        Lua.SetGlobal("c", new Counter());
        Assert.Null(Run("return c.Nothing"));
        Assert.Contains("cannot set 'Nothing' on Counter", Fails("c.Nothing = 1"));
        Assert.Contains("cannot set 'Fixed' on Counter", Fails("c.Fixed = 1"));
        Assert.Contains("cannot set 'Doubled' on Counter", Fails("c.Doubled = 1"));
    }

    [Fact]
    public void Extension_methods_are_methods_of_the_extended_type()
    {
        var counter = new Counter(1);
        var gameObject = new Vorn.Engine.Objects.GameObject("mover");
        Lua.SetGlobal("c", counter);
        Lua.SetGlobal("go", gameObject);
        Assert.Equal(9L, Run("go:SetPosition(1, 2, 3) return c:Twice(4)"));
        Assert.Equal(new Vector3(1, 2, 3), gameObject.Transform.LocalPosition);
        Assert.Equal(9L, Run("return CS.FixtureExtension.Twice(c, 4)"));
    }

    [Fact]
    public void A_CSharp_exception_comes_back_to_Lua_as_a_catchable_error_with_its_message()
    {
        Lua.SetGlobal("c", new Counter());
        Assert.Contains("InvalidOperationException: counter broke", Fails("c:Fail()"));
        Assert.Contains("bad argument #2 to 'Counter.Add' (number expected, got table)", Fails("c:Add({})"));
        Assert.Contains("'Counter.Add' takes 2 arguments, got 1", Fails("c.Add(c)"));
        Assert.Contains("Counter expected, got number; call methods with ':'", Fails("c.Add(1, 2)"));
    }

    [Fact]
    public void A_behaviour_is_added_by_passing_its_type_table_or_its_type()
    {
        var gameObject = new Vorn.Engine.Objects.GameObject("host");
        Lua.SetGlobal("go", gameObject);
        object?[] result = Lua.DoString("""
            local a = go:AddComponent(CS.Mover)
            a.Steps = 3
            local b = go:AddComponent(typeof(CS.Mover))
            return a, b, rawequal(a, b)
            """);
        var movers = gameObject.GetComponents<Mover>();
        Assert.Equal(2, movers.Length);
        Assert.Same(movers[0], result[0]);
        Assert.Equal(3, movers[0].Steps);
        Assert.Equal(false, result[2]);
    }

    [Fact]
    public void Nil_where_a_type_is_wanted_is_a_bad_argument_not_a_null_reference()
    {
        var gameObject = new Vorn.Engine.Objects.GameObject("host");
        gameObject.AddComponent<Mover>();
        Lua.SetGlobal("go", gameObject);
        Assert.EndsWith(":1: bad argument #1 to 'EngineObject.FindObjectsOfType' (Type expected, got nil)", Fails("CS.EngineObject.FindObjectsOfType(nil)"));
        Assert.Contains("bad argument #2 to 'GameObject.AddComponent' (Type expected, got nil)", Fails("go:AddComponent(nil)"));
    }

    [Fact]
    public void The_clipboard_is_read_and_written_from_Lua()
    {
        Run("CS.Clipboard.SetText('copied')");
        Assert.Equal("copied", Clipboard.GetText());
        Clipboard.SetText("back");
        Assert.Equal("back", Run("return CS.Clipboard.GetText()"));
        Clipboard.SetText(null);
    }
}
