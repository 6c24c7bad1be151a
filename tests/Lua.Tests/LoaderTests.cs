using System.Text;

namespace Vorn.Lua.Tests;

public sealed class LoaderTests : IDisposable
{
    private readonly LuaEnv _lua = new();

    public void Dispose() => _lua.Dispose();

    private static (byte[] bytes, string chunkName)? Scripts(string name) => name switch
    {
        "ui.main" => (Encoding.UTF8.GetBytes("local M = {}\nfunction M.fail() error('ui failed') end\nreturn M"), "Src/ui/main.lua"),
        "args" => (Encoding.UTF8.GetBytes("return { ... }"), "Src/args.lua"),
        "broken" => (Encoding.UTF8.GetBytes("return = 1"), "Src/broken.lua"),
        _ => null,
    };

    [Fact]
    public void Required_modules_carry_the_loaders_chunk_name_in_errors_and_tracebacks()
    {
        _lua.AddLoader(Scripts);
        _lua.DoString("main = require('ui.main')");
        using var fail = (LuaFunction)_lua.GetInPath("main.fail")!;

        var failure = Assert.Throws<LuaException>(() => fail.Call());
        Assert.Equal("Src/ui/main.lua:2: ui failed", failure.Message);
        Assert.Contains("Src/ui/main.lua:2: in function", failure.LuaStackTrace);
    }

    [Fact]
    public void The_module_chunk_receives_the_module_name_and_the_chunk_name()
    {
        _lua.AddLoader(Scripts);
        Assert.Equal(["args", "Src/args.lua"], _lua.DoString("local t = require('args') return t[1], t[2]"));
    }

    [Fact]
    public void Loaders_are_asked_in_order_and_before_the_file_searchers()
    {
        var asked = new List<string>();
        _lua.AddLoader(name =>
        {
            asked.Add("first " + name);
            return null;
        });
        _lua.AddLoader(name => name == "ltn12" ? (Encoding.UTF8.GetBytes("return 'ours'"), "Src/ltn12.lua") : null);

        // ltn12 is also a file module on the default path; ours wins.
        Assert.Equal(["ours"], _lua.DoString("return require('ltn12')"));
        Assert.Equal(["first ltn12"], asked);
        Assert.Equal([true], _lua.DoString("return type(require('re').compile) == 'function'"));
    }

    [Fact]
    public void A_module_no_loader_has_fails_with_Luas_message_listing_every_searcher()
    {
        _lua.AddLoader(Scripts);
        var failure = Assert.Throws<LuaException>(() => _lua.DoString("require('no.such.module')"));
        Assert.Contains("module 'no.such.module' not found", failure.Message);
        Assert.Contains("no script 'no.such.module' from the script loaders", failure.Message);
        Assert.Contains("no field package.preload['no.such.module']", failure.Message);
    }

    [Fact]
    public void A_script_that_does_not_compile_fails_the_require_with_its_name()
    {
        _lua.AddLoader(Scripts);
        var failure = Assert.Throws<LuaException>(() => _lua.DoString("require('broken')"));
        Assert.Contains("error loading module 'broken' from 'Src/broken.lua'", failure.Message);
        Assert.Contains("Src/broken.lua:1:", failure.Message);
    }

    [Fact]
    public void A_throwing_loader_fails_the_require_without_harming_the_environment()
    {
        _lua.AddLoader(_ => throw new IOException("disk gone"));
        object?[] result = _lua.DoString("return pcall(require, 'anything')");
        Assert.Equal(false, result[0]);
        Assert.Contains("IOException: disk gone", (string)result[1]!);
        Assert.Equal([2L], _lua.DoString("return 1 + 1"));
    }
}
