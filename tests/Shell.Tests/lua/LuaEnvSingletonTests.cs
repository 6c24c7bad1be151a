using AssetBundles;
using Vorn.Lua;
using Vorn.Shell.Lua;
using Vorn.Shell.Tests.Bundles;

namespace Vorn.Shell.Tests.Lua;

// The environment is process-wide: these tests share it, and clean up only the globals and modules they made.
public sealed class LuaEnvSingletonTests : IDisposable
{
    private readonly TestEngine _engine = new();

    private static LuaEnv Env => LuaEnvSingleton.singleton.m_luaEnv;

    public void Dispose()
    {
        Env.DoString("package.loaded['ui.main'] = nil; package.loaded['game.net.socket'] = nil");
        _engine.Dispose();
    }

    [Fact]
    public void The_seven_builtin_modules_are_registered_in_their_order_and_load()
    {
        Assert.Equal(["socket.core", "socket", "sproto.core", "lpeg", "crypt", "rapidjson", "cjson"], LuaEnvSingleton.BuiltinModules);
        object?[] loaded = Env.DoString("""
            local out = {}
            for _, name in ipairs({ "socket.core", "socket", "sproto.core", "lpeg", "crypt", "rapidjson", "cjson" }) do
              out[#out + 1] = type(package.preload[name]) .. ":" .. type(require(name))
            end
            return table.concat(out, " ")
            """);
        Assert.Equal(string.Join(" ", Enumerable.Repeat("function:table", 7)), loaded[0]);
    }

    [Fact]
    public void The_sproto_wrapper_is_found_on_the_lua_library_path()
    {
        object?[] result = Env.DoString("""
            local sproto = require "sproto"
            local sp = sproto.parse [[
            .Person { name 0 : string }
            ]]
            return sp:decode("Person", sp:encode("Person", { name = "vorn" })).name
            """);
        Assert.Equal("vorn", result[0]);
    }

    [Fact]
    public void Scripts_cannot_reach_GetOffset_but_reach_the_other_members()
    {
        object?[] result = Env.DoString("""
            local m = CS.AssetBundles.AssetBundleManager
            return m.GetOffset, type(m.GetLoadedAssetBundle), m.LoadFromAb, CS.AssetBundleManager == m
            """);
        Assert.Equal([null, "function", false, true], result);
    }

    [Fact]
    public void Without_src_ab_and_out_of_bundle_mode_the_loader_gives_nothing_without_reading_files()
    {
        // A readable src.ab lies in the package, but out of bundle mode it must not be opened.
        using var package = new BundlePackage();
        package.Add("src.ab", w => w.AddText("main.lua", "return 'from file'"));
        package.WriteManifest();
        Assert.False(AssetBundleManager.LoadFromAb);

        string name = "ui.main";
        Assert.Null(LuaEnvSingleton.singleton.CustomLoaderMethod(ref name));
        Assert.Equal("ui.main", name);
        var failure = Assert.Throws<LuaException>(() => Env.DoString("require 'ui.main'"));
        Assert.Contains("module 'ui.main' not found", failure.Message);
        Assert.Empty(AssetBundleManager.m_LoadedAssetBundles);
    }

    [Fact]
    public void Requiring_ui_main_loads_main_lua_from_src_ab_under_its_full_path()
    {
        using var bundle = new ScriptBundle(_engine,
            ("main.lua", "local M = { name = ... }\nfunction M.fail() error('broken') end\nreturn M"));

        string name = "ui.main";
        byte[]? bytes = LuaEnvSingleton.singleton.CustomLoaderMethod(ref name);
        Assert.NotNull(bytes);
        Assert.Equal("Src/ui/main.lua", name);

        object?[] result = Env.DoString("local m = require 'ui.main'; local ok, e = pcall(m.fail); return m.name, e");
        Assert.Equal("ui.main", result[0]);
        Assert.StartsWith("Src/ui/main.lua:2: broken", (string)result[1]!);
    }

    [Fact]
    public void Assets_are_found_by_file_name_whatever_the_module_folders()
    {
        using var bundle = new ScriptBundle(_engine, ("socket.lua", "return 'net socket'"));

        Assert.Equal(["net socket"], Env.DoString("return require 'game.net.socket'"));
    }

    [Fact]
    public void The_clipboard_is_reachable_from_scripts()
    {
        Env.DoString("CS.Clipboard.SetText('copied')");
        Assert.Equal(["copied"], Env.DoString("return CS.Clipboard.GetText()"));
    }

    [Fact]
    public void Scripts_set_the_frame_rate_the_host_paces_to()
    {
        int before = Vorn.Engine.Platform.Screen.TargetFrameRate;
        try
        {
            Vorn.Engine.Platform.Screen.TargetFrameRate = 30;
            Env.DoString("CS.Screen.TargetFrameRate = 60");
            Assert.Equal(60, Vorn.Engine.Platform.Screen.TargetFrameRate);
            Assert.Equal(60L, Convert.ToInt64(Env.DoString("return CS.Screen.TargetFrameRate")[0]));
        }
        finally
        {
            Vorn.Engine.Platform.Screen.TargetFrameRate = before;
        }
    }
}
