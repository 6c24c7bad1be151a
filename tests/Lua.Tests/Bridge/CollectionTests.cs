namespace Vorn.Lua.Tests.Bridge;

public sealed class BridgeCollectionTests : BridgeHarness
{
    private readonly Basket _basket = new();

    public BridgeCollectionTests() => Lua.SetGlobal("b", _basket);

    [Theory]
    [InlineData("return b:Join({'a', 'b', 'c'})", "a,b,c")]
    [InlineData("return b:Join({})", "")]
    // Only the sequence counts, as # sees it; numbers become text as for a single string argument.
    [InlineData("return b:Join({'x', 2, n = 'ignored'})", "x,2")]
    [InlineData("return b:Total({1, 2, 39})", 42L)]
    [InlineData("return b:Span({{x = 1, y = 0, z = 0}, {x = 4.5, y = 0, z = 0}})", 3.5)]
    [InlineData("return b:Prices({apple = 3, pear = 5})", "apple=3,pear=5")]
    [InlineData("return b:Prices({})", "")]
    [InlineData("return b:Lookup({[7] = 'seven', [9] = 'nine'}, 9)", "nine")]
    // A sequence is a dictionary keyed 1..n.
    [InlineData("return b:Lookup({'one', 'two'}, 2)", "two")]
    [InlineData("return b:Count({0.5, 1, 2})", 3L)]
    public void A_Lua_table_becomes_the_list_array_or_dictionary_a_member_takes(string chunk, object expected)
    {
        Assert.Equal(expected, Run(chunk));
    }

    [Fact]
    public void A_list_field_is_set_from_a_table_and_the_member_gets_its_own_copy()
    {
        Run("t = {'p', 'q'} b.Names = t b:Keep(t)");
        Assert.Equal(["p", "q", "kept"], _basket.Names);
        Assert.Equal(2L, Run("return #t"));
    }

    [Theory]
    [InlineData("b:Total({1, 'x'})", "bad argument #2 to 'Basket.Total' (element 2: Int32 expected, got string)")]
    [InlineData("b:Prices({a = 'x'})", "bad argument #2 to 'Basket.Prices' (value at key 'a': Int32 expected, got string)")]
    [InlineData("b:Lookup({a = 'x'}, 1)", "bad argument #2 to 'Basket.Lookup' (key string: Int32 expected, got string)")]
    // 1 and "1" are two Lua keys but one C# string.
    [InlineData("b:Prices({[1] = 1, ['1'] = 2})", "bad argument #2 to 'Basket.Prices' (two keys become the same String '1')")]
    public void A_table_that_does_not_fit_is_refused_naming_the_element(string chunk, string message)
    {
        Assert.Equal("[string \"test\"]:1: " + message, Fails(chunk));
    }

    [Fact]
    public void A_walk_over_number_keys_converted_to_text_visits_every_pair()
    {
        // Turning the key itself into text would break next(); 200 keys make a hash part to walk.
        Assert.Equal(200L, Run("""
            local t = {}
            for i = 1, 200 do t[i * 1.5] = i end
            local ok = b:Prices(t)
            local n = 0
            for _ in ok:gmatch('=') do n = n + 1 end
            return n
            """));
    }

    [Fact]
    public void A_method_named_for_Lua_goes_by_that_name_only()
    {
        Assert.Equal([2L, true], Lua.DoString("b.Names = {'a', 'b'} return b:Tally(), b.CountNames == nil"));
    }
}
