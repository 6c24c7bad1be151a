namespace Vorn.Lua.Tests;

public sealed class BinaryChunkTests
{
    // string.dump of a function, with bytes in the middle of its code changed: the VM does not verify
    // bytecode, so before the guard this crashed the process.
    private const string DamagedChunk = """
        local code = string.dump(function(a, b) local t = {} for i = 1, 10 do t[i] = a + b * i end return t end)
        local bytes = { code:byte(1, -1) }
        for i = 40, #bytes - 20, 3 do bytes[i] = 255 - bytes[i] end
        damaged = string.char(table.unpack(bytes))
        """;

    [Theory]
    [InlineData("return load(damaged)")]
    [InlineData("return load(damaged, 'x', 'b')")]
    [InlineData("return load(damaged, 'x', 'bt', {})")]
    [InlineData("local parts = { damaged } return load(function() return table.remove(parts) end)")]
    public void Scripts_load_refuses_binary_chunks(string call)
    {
        using var lua = new LuaEnv();
        lua.DoString(DamagedChunk);
        object?[] result = lua.DoString(call);
        Assert.Null(result[0]);
        Assert.Contains("attempt to load a binary chunk", (string)result[1]!);
    }

    [Fact]
    public void Loadfile_and_dofile_refuse_binary_files()
    {
        using var lua = new LuaEnv();
        string path = Path.Combine(Path.GetTempPath(), $"vorn-chunk-{Guid.NewGuid():N}.luac");
        try
        {
            lua.DoString(DamagedChunk);
            lua.SetGlobal("path", path);
            lua.DoString("local f = assert(io.open(path, 'wb')) f:write(damaged) f:close()");
            object?[] loaded = lua.DoString("return loadfile(path)");
            Assert.Null(loaded[0]);
            Assert.Contains("attempt to load a binary chunk", (string)loaded[1]!);
            var failure = Assert.Throws<LuaException>(() => lua.DoString("dofile(path)"));
            Assert.Contains("attempt to load a binary chunk", failure.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Text_chunks_load_as_before_with_every_argument_form()
    {
        using var lua = new LuaEnv();
        Assert.Equal([3L, 7L, true, "x"], lua.DoString("""
            local a = load("return 1 + 2")()
            local b = load("return y", "=c", "t", { y = 7 })()
            local c = load("return z", "=c", "bt", nil)
            local ok = pcall(c) -- an explicit nil environment: indexing _ENV fails
            local parts = { "return 'x'" }
            local d = load(function() return table.remove(parts) end)()
            return a, b, not ok, d
            """));
    }

    [Fact]
    public void A_setting_lets_binary_chunks_through()
    {
        using var lua = new LuaEnv();
        Assert.False(lua.AllowBinaryChunks);
        lua.AllowBinaryChunks = true;
        Assert.Equal([12L], lua.DoString("return load(string.dump(function() return 12 end))()"));
        lua.AllowBinaryChunks = false;
        Assert.Equal([true], lua.DoString("return load(string.dump(function() return 12 end)) == nil"));
    }
}
