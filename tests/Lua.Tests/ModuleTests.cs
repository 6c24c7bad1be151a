using System.Runtime.InteropServices;

namespace Vorn.Lua.Tests;

public sealed partial class ModuleTests
{
    private const string DebianModules = "/usr/lib/x86_64-linux-gnu/lua/5.3/";

    [Theory]
    [InlineData("cjson", "return m.encode({ a = { 1, 2 } }) == '{\"a\":[1,2]}' and m.decode('[true]')[1]")]
    [InlineData("lpeg", "return m.match(m.C(m.R('09')^1), 'a123', 2) == '123'")]
    [InlineData("socket", "return type(m.gettime()) == 'number' and m._VERSION ~= nil")]
    [InlineData("socket.core", "return type(m.tcp) == 'function'")]
    public void System_C_modules_load_with_the_default_paths(string module, string check)
    {
        using var lua = new LuaEnv();
        lua.DoString($"m = require('{module}')");
        Assert.Equal([true], lua.DoString(check));
    }

    [Fact]
    public void Lua_path_variables_in_the_environment_do_not_change_the_paths()
    {
        string? defaultCpath;
        using (var clean = new LuaEnv())
            defaultCpath = (string?)clean.GetInPath("package.cpath");

        Assert.Equal(0, setenv("LUA_CPATH_5_3", "/nowhere/?.so", 1));
        Assert.Equal(0, setenv("LUA_PATH_5_3", "/nowhere/?.lua", 1));
        try
        {
            using var lua = new LuaEnv();
            Assert.Equal(defaultCpath, lua.GetInPath("package.cpath"));
            Assert.DoesNotContain("nowhere", (string)lua.GetInPath("package.path")!);
            Assert.Equal([true], lua.DoString("return require('cjson') ~= nil and require('lpeg') ~= nil"));
        }
        finally
        {
            unsetenv("LUA_CPATH_5_3");
            unsetenv("LUA_PATH_5_3");
        }
    }

    [Theory]
    [InlineData("lpeg.so", "lpeg", "mylpeg", "return type(mylpeg.match)")]
    [InlineData("cjson.so", "cjson.safe", "safejson", "return type(safejson.decode('{')) == 'nil' and 'function'")]
    public void A_C_module_found_in_a_library_opens_through_preload(string library, string module, string name, string check)
    {
        using var lua = new LuaEnv();
        lua.RegisterPreload(name, LuaNativeModule.FindOpenFunction(DebianModules + library, module));
        lua.DoString($"{name} = require('{name}')");
        Assert.Equal(["function"], lua.DoString(check));
    }

    [Theory]
    [InlineData("sproto.core", "luaopen_sproto_core")]
    [InlineData("crypt", "luaopen_crypt")]
    [InlineData("a.b.c-v2.1", "luaopen_a_b_c")]
    public void Open_symbols_are_named_as_Lua_names_them(string module, string symbol) =>
        Assert.Equal(symbol, LuaNativeModule.OpenSymbol(module));

    [Fact]
    public void A_missing_open_function_is_a_clear_failure()
    {
        Assert.False(LuaNativeModule.TryFindOpenFunction(DebianModules + "lpeg.so", "nothing", out _));
        var failure = Assert.Throws<EntryPointNotFoundException>(
            () => LuaNativeModule.FindOpenFunction(DebianModules + "lpeg.so", "nothing.here"));
        Assert.Contains("luaopen_nothing_here", failure.Message);
    }

    // .NET keeps its own copy of the environment; Lua's getenv sees only the C library's.
    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
