using AssetBundles;
using Vorn.Engine.Input;
using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Scenes;
using Vorn.Shell.Core;
using Vorn.Shell.Core.Startup;
using Vorn.Shell.Sdk;

namespace Vorn.Shell.Tests.Core;

public sealed class AppStartTests : IDisposable
{
    private readonly AppStartHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void WithoutBundlesBootEndsAfterTheManagerAndTheLanguageGoesToTheSdk()
    {
        // A "Loading" the engine could load on its own: boot must still not load it in development mode.
        SceneManager.RegisterScene("Loading", scene => new GameObject("LoadingRoot"));
        _h.Create();

        _h.Engine.Step(frames: 10, delta: 0.05);

        Assert.False(AssetBundleManager.LoadFromAb);
        Assert.NotNull(GameObject.Find("AssetBundleManager"));
        Assert.Equal(["en"], _h.LanguagesSet);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Null(GameObject.Find("LoadingRoot"));
        Assert.Empty(AssetBundleManager.m_LoadedAssetBundles);
        Assert.DoesNotContain(_h.Infos, m => m.StartsWith("Finished loading scene", StringComparison.Ordinal));
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void BundleBootKeepsTheScriptBundleAndLoadsLoadingFromItsReleasedBundle()
    {
        _h.Package.AddEncrypted("src.ab", w => w
            .AddObjectTemplate("read.json", """{ "objects": [ { "name": "ReadRoot" } ] }""")
            .AddText("Main.lua", "return 1"));
        _h.Package.Add("scenes/loading.ab", w => w.AddScene("scenes/Loading.json", """{ "objects": [ { "name": "LoadingRoot" } ] }"""));
        _h.Package.WriteManifest();
        AppStart app = _h.Create(loadABInfo: true);

        _h.StepUntil(() => _h.Infos.Any(m => m.StartsWith("Finished loading scene Loading in ", StringComparison.Ordinal)));

        Assert.EndsWith(" seconds", _h.Infos.Single(m => m.StartsWith("Finished loading scene", StringComparison.Ordinal)));
        Assert.Equal("Loading", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("LoadingRoot"));
        Assert.Null(GameObject.Find("ReadRoot"));
        Assert.True(app != null, "AppStart survives the single scene load");
        Assert.Contains(("SceneLoaded", "Loading"), _h.Hook);
        Assert.True(AssetBundleManager.m_LoadedAssetBundles.ContainsKey("src.ab"));
        Assert.NotNull(AssetBundleManager.m_LoadedAssetBundles["src.ab"].m_AssetBundle!.LoadAsset<Engine.Resources.TextAsset>("Main.lua"));
        Assert.False(AssetBundleManager.m_LoadedAssetBundles.ContainsKey("scenes/loading.ab"));
        Assert.Empty(_h.LanguagesSet);
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void StartGameRunsTheBootAgain()
    {
        AppStart app = _h.Create();
        _h.Engine.Step(frames: 5);

        app.StartGame();
        _h.Engine.Step(frames: 5);

        // Every boot initialises the manager, which makes its own runner object.
        Assert.Equal(2, EngineObject.FindObjectsOfType<AssetBundleManager>(includeInactive: true).Length);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void OnlyTheGlobalRegionStartsTheTelemetryTuner(int region, bool created)
    {
        SDKPlugin.setRegion(region);
        AppStart app = _h.Create();

        _h.Engine.Step(frames: 3);

        Assert.Equal(created, app.tuner is not null);
        Assert.Equal(created, _h.Infos.Contains("Telemetry tuner started with result code 0"));
        if (!created)
            return;
        ((LocalTelemetryTuner)app.tuner!).Upload("frame-stats");
        Assert.Contains("Telemetry uploaded with request name:frame-stats", _h.Infos);
    }

    [Fact]
    public void SceneLoadsPauseAndEscapeReachTheHookUntilTheBehaviourIsGone()
    {
        SceneManager.RegisterScene("City", _ => { });
        SceneManager.RegisterScene("World", _ => { });
        AppStart app = _h.Create();
        _h.Engine.Step();
        string first = SceneManager.GetActiveScene().Name;

        SceneManager.LoadScene("City");
        SceneManager.LoadScene("World");
        GameLoop.SetPaused(true);
        GameLoop.SetPaused(false);
        GameLoop.SetFocused(false);
        Input.State.PressKey(KeyCode.Escape);
        _h.Engine.Step(frames: 3);
        Input.State.ReleaseKey(KeyCode.Escape);

        Assert.Equal(
            [("SceneUnloaded", first), ("SceneLoaded", "City"), ("SceneUnloaded", "City"), ("SceneLoaded", "World"),
             ("OnApplicationPause", "true"), ("OnApplicationPause", "false"), ("OnApplicationFocus", "false"),
             ("OnKeyDown", "Escape")],
            _h.Hook);
        Assert.Contains("OnApplicationPause true", _h.Infos);
        Assert.Contains("OnApplicationPause false", _h.Infos);

        EngineObject.DestroyImmediate(app.GameObject);
        int heard = _h.Hook.Count;
        SceneManager.LoadScene("City");
        Assert.Equal(heard, _h.Hook.Count);
    }

    [Fact]
    public void EscapeWithNoHandlerDoesNothing()
    {
        AppStart app = _h.Create(recordHook: false);
        _h.Engine.Step();

        Input.State.PressKey(KeyCode.Escape);
        _h.Engine.Step();
        Input.State.ReleaseKey(KeyCode.Escape);

        Assert.Equal(0, app.onSendMessageToLuaFun.Count);
        Assert.Empty(_h.Errors);
        Assert.Empty(_h.Engine.Captured.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("onOmbraLoginReturnCall", "token-1", "login")]
    [InlineData("onOmbraLoginReturnErrorCall", "cancelled", "loginError")]
    [InlineData("onQueryWithProductsReturnCall", "[{\"sku\":\"gem\"}]", "products")]
    [InlineData("onSendMessageToLuaFunCall", "OpenShop", "hook")]
    public void PlatformMessagesByNameReachTheirListOnly(string operation, string arg, string list)
    {
        AppStart app = _h.Create();
        var heard = new List<string>();
        app.onOmbraLoginReturnCallFun.Add(s => heard.Add("login:" + s));
        app.onOmbraLoginReturnErrorCallFun.Add(s => heard.Add("loginError:" + s));
        app.onQueryWithProductsReturnCallFun.Add(s => heard.Add("products:" + s));
        app.onUploadAvatarResultCallback.Add(s => heard.Add("upload:" + s));
        app.onSendMessageToLuaFun.Add((name, a) => heard.Add("hook:" + name + "|" + a));

        Assert.True(app.SendMessage(operation, arg));

        Assert.Equal([list == "hook" ? "hook:" + arg + "|" : list + ":" + arg], heard);
    }

    [Fact]
    public void AnUnknownPlatformMessageIsRefused()
    {
        AppStart app = _h.Create();

        Assert.False(app.SendMessage("Start", ""));
        Assert.False(app.SendMessage("onombraloginreturncall", "token"));
        Assert.Empty(_h.Hook);
    }

    [Theory]
    [InlineData(PlatformKind.Device, false)]
    [InlineData(PlatformKind.Desktop, true)]
    [InlineData(PlatformKind.Editor, true)]
    public void OnAPhoneTheLogIsSwitchedOffAtCreation(PlatformKind platform, bool logging)
    {
        Application.Configure(new ApplicationSetup
        {
            Platform = platform,
            PackagePath = _h.Package.Package,
            PersistentDataPath = Path.Combine(_h.Package.Root, "data"),
        });

        _h.Create();

        Assert.Equal(logging, Log.Enabled);
    }
}
