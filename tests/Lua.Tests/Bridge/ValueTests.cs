using System.Numerics;
using static Vorn.Lua.Tests.Bridge.Fixtures;

namespace Vorn.Lua.Tests.Bridge;

public sealed class BridgeValueTests : BridgeHarness
{
    private readonly Counter _counter = new();

    public BridgeValueTests() => Lua.SetGlobal("c", _counter);

    [Fact]
    public void A_string_too_long_for_CSharp_text_is_refused_naming_its_length()
    {
        // One byte past what a .NET string can hold; the heap limit is raised so the string can be made.
        Lua.MemoryLimit = 4L << 30;
        Lua.RegisterFunction("take", context =>
        {
            context.Push(context.CheckString(1).Length);
            return 1;
        });
        string tooLong = $"a string of {LuaStack.MaxTextBytes + 1} bytes is too long for C# text (at most {LuaStack.MaxTextBytes})";

        object?[] result = Lua.DoString($$"""
            local s = string.rep('x', {{LuaStack.MaxTextBytes + 1}})
            local okBridge, bridge = pcall(CS.Counter.Greet, s)
            local okCallback, callback = pcall(take, s)
            s = nil
            collectgarbage()
            return okBridge, bridge, okCallback, callback
            """, "=long");

        Assert.Equal(false, result[0]);
        Assert.Equal($"bad argument #1 to 'Counter.Greet' ({tooLong})", result[1]);
        Assert.Equal(false, result[2]);
        Assert.Equal(tooLong, result[3]);
    }

    [Fact]
    public void Enums_cross_as_integers_both_ways()
    {
        Assert.Equal([5L, 1L, 5L], Lua.DoString("c.State = CS.Mode.Blink return c.State, c:Next(CS.Mode.Off), c:Next(1)"));
        Assert.Equal(Mode.Blink, _counter.State);
        Lua.SetGlobal("m", Mode.On);
        Assert.Equal(1L, Run("return m"));
    }

    [Fact]
    public void Byte_arrays_cross_as_Lua_strings_with_the_same_bytes_embedded_zeros_included()
    {
        Assert.Equal(5L, Run("r = c:Reverse('\\0a\\0\\255b') return #r"));
        Assert.Equal([(byte)'b', 255, 0, (byte)'a', 0], Lua.Globals.GetBytes("r"));
        Lua.SetGlobal("raw", new byte[] { 0, 1, 0 });
        Assert.Equal([0L, 1L, 0L, 3L], Lua.DoString("return raw:byte(1), raw:byte(2), raw:byte(3), #raw"));
    }

    [Theory]
    [InlineData("c.Small = 300", "number 300 is out of range [0, 255]")]
    [InlineData("c.Small = -1", "number -1 is out of range [0, 255]")]
    [InlineData("c.Small = 1.5", "number has no integer representation")]
    [InlineData("c.Small = '1'", "number expected, got string")]
    [InlineData("c.State = 2^40", "out of range")]
    public void Integers_are_range_checked(string chunk, string message)
    {
        Assert.Contains(message, Fails(chunk));
        Assert.Equal(0, _counter.Small);
    }

    [Fact]
    public void Integral_floats_and_long_values_fit_integer_members()
    {
        Assert.Equal([200L, long.MaxValue], Lua.DoString("c.Small = 200.0 c.Big = math.maxinteger return c.Small, c.Big"));
    }

    [Fact]
    public void Vectors_cross_as_tables_with_x_y_z()
    {
        Assert.Equal([1.5, 2.0, 3.0], Lua.DoString("c.Position = {x = 1.5, y = 2, z = 3} local p = c.Position return p.x, p.y, p.z"));
        Assert.Equal(new Vector3(1.5f, 2, 3), _counter.Position);
        Assert.Contains("Vector3 table needs numeric fields xyz", Fails("c.Position = {x = 1}"));
    }

    [Fact]
    public void An_object_read_back_from_Lua_is_the_same_CSharp_object()
    {
        Assert.Same(_counter, Run("return c:Self()"));
        Assert.Same(_counter, Lua.GetGlobal("c"));
    }
}
