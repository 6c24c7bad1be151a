namespace Vorn.Lua.Tests;

public sealed class ValueTests : IDisposable
{
    private readonly LuaEnv _lua = new();

    public void Dispose() => _lua.Dispose();

    public static TheoryData<object?> RoundTripValues => new()
    {
        null,
        true,
        false,
        0L,
        long.MaxValue,
        long.MinValue,
        -1L,
        0.1,
        double.MaxValue,
        double.Epsilon,
        double.NegativeInfinity,
        -0.0,
        "",
        "plain",
        "embedded\0nul\0",
        "UTF-8: żółć 中文 🐉",
    };

    [Theory]
    [MemberData(nameof(RoundTripValues))]
    public void Values_come_back_unchanged_through_a_global_and_through_a_Lua_function(object? value)
    {
        _lua.SetGlobal("v", value);
        Assert.Equal(value, _lua.GetGlobal("v"));

        using var identity = (LuaFunction)_lua.DoString("return function(...) return ... end")[0]!;
        Assert.Equal([value], identity.Call(value));
    }

    [Fact]
    public void Integers_and_floats_keep_their_Lua_subtype()
    {
        object?[] results = _lua.DoString("return 3, 3.0, 2^53, math.maxinteger, 7 // 2, 7 / 2");
        Assert.Equal([3L, 3.0, 9007199254740992.0, long.MaxValue, 3L, 3.5], results);
    }

    [Fact]
    public void Lua_sees_the_exact_length_and_bytes_of_a_string_with_nuls()
    {
        _lua.SetGlobal("s", "a\0b\0");
        Assert.Equal([4L, 0L, 98L], _lua.DoString("return #s, s:byte(2), s:byte(3)"));
    }

    [Fact]
    public void Byte_arrays_cross_as_Lua_strings_holding_the_same_bytes()
    {
        byte[] bytes = [.. Enumerable.Range(0, 256).Select(i => (byte)i)];
        _lua.SetGlobal("b", bytes);
        Assert.Equal([256L, 0L, 255L, 128L], _lua.DoString("return #b, b:byte(1), b:byte(256), b:byte(129)"));

        _lua.DoString("c = string.char(0, 200, 255, 0)");
        Assert.Equal(new byte[] { 0, 200, 255, 0 }, _lua.Globals.GetBytes("c"));
    }

    [Fact]
    public void Invalid_UTF8_reads_as_replacement_characters_but_the_bytes_stay_available()
    {
        _lua.DoString("s = '\\xff\\xfeok'");
        Assert.Equal("\uFFFD\uFFFDok", _lua.GetGlobal("s"));
        Assert.Equal(new byte[] { 0xff, 0xfe, (byte)'o', (byte)'k' }, _lua.Globals.GetBytes("s"));
    }

    [Fact]
    public void Tables_and_functions_come_back_as_handles_that_push_the_same_value()
    {
        _lua.DoString("t = {} f = function() return t end");
        using var t = Assert.IsType<LuaTable>(_lua.GetGlobal("t"));
        using var f = Assert.IsType<LuaFunction>(_lua.GetGlobal("f"));
        _lua.SetGlobal("t2", t);
        Assert.Equal([true], _lua.DoString("return t2 == t and f() == t"));
    }

    [Fact]
    public void Other_kinds_read_as_generic_handles()
    {
        using var thread = Assert.IsType<LuaRef>(_lua.DoString("return coroutine.create(print)")[0]);
        _lua.SetGlobal("co", thread);
        Assert.Equal(["thread"], _lua.DoString("return type(co)"));
    }

    [Fact]
    public void Table_fields_by_name_and_index_honour_metamethods()
    {
        using LuaTable table = _lua.NewTable();
        table.Set("name", "x");
        table.Set(1, 10L);
        table.Set(2, 20L);
        Assert.Equal("x", table.Get("name"));
        Assert.Equal(20L, table.Get(2));
        Assert.Equal(2L, table.Length);

        using var meta = (LuaTable)_lua.DoString("return { __index = function(_, k) return 'default ' .. k end }")[0]!;
        table.SetMetatable(meta);
        Assert.Equal("default other", table.Get("other"));
        using LuaTable? got = table.GetMetatable();
        Assert.NotNull(got);
        table.SetMetatable(null);
        Assert.Null(table.Get("other"));
        Assert.Null(table.GetMetatable());
    }

    [Fact]
    public void A_failing_metamethod_surfaces_as_an_exception_and_leaves_the_state_usable()
    {
        _lua.DoString("strict = setmetatable({}, { __index = function(_, k) error('no field ' .. k) end })");
        using var strict = (LuaTable)_lua.GetGlobal("strict")!;
        var failure = Assert.Throws<LuaException>(() => strict.Get("missing"));
        Assert.Contains("no field missing", failure.Message);
        Assert.Equal([2L], _lua.DoString("return 1 + 1"));
    }

    [Theory]
    [InlineData("a.b.c", 42L)]
    [InlineData("a.b", "table")]
    [InlineData("a.missing.c", null)]
    [InlineData("nothing", null)]
    public void Dotted_paths_read_nested_fields(string path, object? expected)
    {
        _lua.DoString("a = { b = { c = 42 } }");
        object? value = _lua.GetInPath(path);
        if (value is LuaTable table)
        {
            table.Dispose();
            value = "table";
        }
        Assert.Equal(expected, value);
    }

    [Fact]
    public void A_chunk_runs_in_the_environment_table_it_is_given()
    {
        using LuaTable env = _lua.NewTable();
        env.Set("x", 5L);
        Assert.Equal([5L], _lua.DoString("y = x return x", "env chunk", env));
        Assert.Equal(5L, env.Get("y"));
        Assert.Null(_lua.GetGlobal("y"));
    }

    [Fact]
    public void Loaded_functions_run_only_when_called()
    {
        using LuaFunction chunk = _lua.Load("n = (n or 0) + 1 return n"u8, "counter");
        Assert.Null(_lua.GetGlobal("n"));
        Assert.Equal([1L], chunk.Call());
        Assert.Equal([2L], chunk.Call());
    }

    [Fact]
    public void Values_that_Lua_cannot_hold_are_refused_before_reaching_Lua()
    {
        Assert.Throws<ArgumentException>(() => _lua.SetGlobal("x", new object()));
        using var other = new LuaEnv();
        using LuaTable foreign = other.NewTable();
        Assert.Throws<InvalidOperationException>(() => _lua.SetGlobal("x", foreign));
    }
}
