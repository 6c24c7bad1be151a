using System.Numerics;
using Vorn.ContentGen;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Settings;
using Vorn.Engine.UI;
using Vorn.Shell.Lua;
using Vorn.Shell.Sdk;
using Vorn.Shell.Strings;
using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

/// <summary>
/// A desktop package made from the game's own content (string tables, logos, settings) at resource version
/// 1.0.0.0, a data folder with its own settings file, an English device with network, and no messenger
/// listeners, string categories or "AppStart" left over. Dispose puts the defaults back and deletes the folders.
/// </summary>
public abstract class UpdateProgressTestsBase : IDisposable
{
    protected UpdateProgressTestsBase()
    {
        Engine = new TestEngine();
        Root = Directory.CreateTempSubdirectory("update-screen-").FullName;
        Package = Path.Combine(Root, "package");
        string data = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        PackageContent.Build(ContentPackage, Package);
        File.WriteAllText(Path.Combine(Package, "resVersion.txt"), "flag,version,1.0.0.0\n");
        Application.Configure(new ApplicationSetup { Platform = PlatformKind.Desktop, PackagePath = Package, PersistentDataPath = data, Version = "1.2.3" });
        PersistentSettings.Open(Path.Combine(data, "prefs.json"));
        ResetStatics();
    }

    /// <summary>The game's built-in package content in the repository ("content/package").</summary>
    public static string ContentPackage
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "VornShell.slnx")))
                    return Path.Combine(dir.FullName, "content", "package");
            }
            throw new DirectoryNotFoundException("the repository root (VornShell.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    protected TestEngine Engine { get; }

    protected string Root { get; }

    protected string Package { get; }

    /// <summary>
    /// An update manager on its own object. Without <paramref name="run"/> it is disabled, so that its creation
    /// (strings, endpoints) runs but the update never starts and its state stays as a test sets it.
    /// </summary>
    protected static UpdateManager CreateManager(bool run)
    {
        var go = new GameObject("Update");
        go.SetActive(false);
        go.AddComponent<WebDownloader>();
        var manager = go.AddComponent<UpdateManager>();
        manager.Enabled = run;
        go.SetActive(true);
        return manager;
    }

    /// <summary>A progress screen with all its parts, the logo showing a sprite of the scene's own.</summary>
    protected static ScreenParts CreateScreen()
    {
        var root = new GameObject("UpdateProgress");
        root.SetActive(false);
        Text Label(string name) => Child(root, name).AddComponent<Text>();
        var screen = new ScreenParts(
            root.AddComponent<UpdateProgress>(),
            Label("AppVersion"), Label("ResVersion"), Label("Status"),
            Child(root, "Progress").AddComponent<ScrollBar>(),
            Child(root, "Logo").AddComponent<Image>(),
            Child(root, "BugReport").AddComponent<Button>(),
            Child(root, "Retry").AddComponent<Button>());
        var handle = Child(screen.Bar.GameObject, "Handle");
        screen.Bar.HandleRect = handle.AddComponent<RectTransform>();
        handle.AddComponent<Image>();
        screen.Bar.Size = 0;
        screen.Logo.Sprite = new Sprite("SceneLogo", new Texture2D("SceneLogo", 1, 1, []), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        UpdateProgress p = screen.Progress;
        (p._appVersionTxt, p._resVersionTxt, p._tipsTxt) = (screen.AppVersion, screen.ResVersion, screen.Status);
        (p._scrollBar, p._logo, p._bugReportBtn, p._retryBtn) = (screen.Bar, screen.Logo, screen.BugReport, screen.Retry);
        root.SetActive(true);
        return screen;
    }

    protected static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }

    /// <summary>Records every broadcast of <paramref name="events"/> into the returned list.</summary>
    protected static List<EUpdateEvent> Record(params EUpdateEvent[] events)
    {
        var seen = new List<EUpdateEvent>();
        foreach (EUpdateEvent e in events)
            Messenger.AddListener((int)e, () => seen.Add(e));
        return seen;
    }

    private static void ResetStatics()
    {
        MessengerInternal.eventTable.Clear();
        GameStrings.OnReset();
        SDKPlugin.Attach(null);
        Application.SystemLanguage = SystemLanguage.English;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        UpdateProgress.s_appStart = null;
    }

    public virtual void Dispose()
    {
        Vorn.Engine.Loop.GameLoop.Reset();
        ResetStatics();
        ApplicationSetup defaults = ApplicationSetup.Default();
        Application.Configure(defaults);
        PersistentSettings.Open(Path.Combine(defaults.PersistentDataPath, SettingsStore.DefaultFileName));
        Engine.Dispose();
        Directory.Delete(Root, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>A progress screen and the parts it was given.</summary>
    protected sealed record ScreenParts(UpdateProgress Progress, Text AppVersion, Text ResVersion, Text Status, ScrollBar Bar,
        Image Logo, Button BugReport, Button Retry);
}
