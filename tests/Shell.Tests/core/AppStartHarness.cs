using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Settings;
using Vorn.Shell.Core;
using Vorn.Shell.Sdk;
using Vorn.Shell.Tests.Bundles;
using Vorn.Shell.Tests.Sdk;

namespace Vorn.Shell.Tests.Core;

/// <summary>
/// A fresh engine over a temporary package with its own settings file, an English device and a recording SDK
/// plugin, plus a way to put a start-up behaviour on "AppStart" with its hook recorded. Dispose puts the SDK,
/// screen, log and settings defaults back and deletes the folder.
/// </summary>
internal sealed class AppStartHarness : IDisposable
{
    public AppStartHarness()
    {
        Package = new BundlePackage();
        PersistentSettings.Open(Path.Combine(Package.Root, "data", SettingsStore.DefaultFileName));
        Application.SystemLanguage = SystemLanguage.English;
        Sdk.Answers["getLanguage"] = "en";
        SDKPlugin.Attach(Sdk);
    }

    public TestEngine Engine { get; } = new();

    public BundlePackage Package { get; }

    public RecordingBridge Sdk { get; } = new();

    /// <summary>Everything the scripts' message hook received, in order.</summary>
    public List<(string Name, string Arg)> Hook { get; } = [];

    public IReadOnlyList<string> Infos => Engine.Captured.Messages(LogLevel.Info);

    public IReadOnlyList<string> Errors => Engine.Captured.Messages(LogLevel.Error);

    /// <summary>The languages handed to the SDK so far.</summary>
    public IEnumerable<object> LanguagesSet => Sdk.Calls.Where(c => c.Method == "setLanguage").Select(c => c.Args[0]);

    /// <summary>Creates "AppStart" with the behaviour, as the progress screen does, and records its hook.</summary>
    public AppStart Create(bool loadABInfo = false, bool recordHook = true)
    {
        var go = new GameObject("AppStart");
        var app = go.AddComponent<AppStart>();
        app.LoadABInfo = loadABInfo;
        if (recordHook)
            app.onSendMessageToLuaFun.Add((name, arg) => Hook.Add((name, arg)));
        return app;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, giving worker threads a moment between frames; fails after a bound.</summary>
    public void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 1000 && !done(); i++)
        {
            Engine.Step();
            if (!done())
                Thread.Sleep(5);
        }
        Assert.True(done());
    }

    public void Dispose()
    {
        SDKPlugin.Attach(null);
        SDKPlugin.setRegion(0);
        SDKPlugin.doLogin("", "", "");
        Screen.SleepTimeout = Screen.SystemSetting;
        Log.Enabled = true;
        Application.SystemLanguage = SystemLanguage.English;
        Package.Dispose();
        PersistentSettings.Open(Path.Combine(Application.PersistentDataPath, SettingsStore.DefaultFileName));
        Engine.Dispose();
    }
}
