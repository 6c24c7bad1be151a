using System.Collections.Concurrent;
using Vorn.DevServer.Content;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Settings;
using Vorn.Shell.Core;
using Vorn.Shell.Lua;
using Vorn.Shell.Sdk;
using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

/// <summary>
/// A desktop package at resource version 1.0.0.0, a data folder with its own settings file, a content server on
/// an ephemeral loopback port, and listeners for every update event. <see cref="Restart"/> stands for the next
/// start of the application: a fresh engine over the same folders and settings.
/// </summary>
public abstract class UpdateManagerTestsBase : IDisposable
{
    public const string PackageRes = "1.0.0.0";
    public const string NewRes = "1.0.0.5";

    private readonly ConcurrentQueue<string> _requests = new();

    protected UpdateManagerTestsBase()
    {
        Root = Directory.CreateTempSubdirectory("update-manager-").FullName;
        Package = Directory.CreateDirectory(Path.Combine(Root, "package")).FullName;
        Data = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        Served = Directory.CreateDirectory(Path.Combine(Root, "served")).FullName;
        File.WriteAllText(Path.Combine(Package, "resVersion.txt"), "flag,version," + PackageRes + "\n");
        Server = StartServer(Served, _requests);
        Engine = NewEngine();
    }

    protected TestEngine Engine { get; private set; }

    protected string Root { get; }

    protected string Package { get; }

    protected string Data { get; }

    protected string Served { get; }

    protected ContentServer Server { get; }

    /// <summary>The server's address without a final "/".</summary>
    protected string BaseUrl => Server.BaseAddress.ToString().TrimEnd('/');

    /// <summary>Every update event since the engine started, in order.</summary>
    protected List<EUpdateEvent> Events { get; } = [];

    /// <summary>"METHOD /path status bytes" for every request the server finished.</summary>
    protected IReadOnlyList<string> Requests => [.. _requests];

    protected string CacheFolder => Path.Combine(Data, "Updates", "1.0.0");

    protected UpdateManager? Manager => UpdateManager.Get();

    protected static ContentServer StartServer(string root, ConcurrentQueue<string> log) =>
        ContentServer.StartAsync(new ContentServerOptions { Root = root, RequestLog = log.Enqueue }).GetAwaiter().GetResult();

    /// <summary>The next start: the old engine and everything in it goes, the folders and settings stay.</summary>
    protected void Restart()
    {
        Engine.Dispose();
        Engine = NewEngine();
    }

    /// <summary>
    /// Creates the update scene's objects (downloader, reporter, manager) with every server at the test server,
    /// lets <paramref name="configure"/> set the manager's settings before its creation runs, and activates them.
    /// </summary>
    protected UpdateManager CreateManager(Action<UpdateManager>? configure = null)
    {
        var go = new GameObject("Update");
        go.SetActive(false);
        go.AddComponent<WebDownloader>();
        ReportUtil reporter = go.AddComponent<ReportUtil>();
        reporter.ListServerA = BaseUrl;
        var manager = go.AddComponent<UpdateManager>();
        manager.IntranetArchiveServer = BaseUrl + "/intranet";
        manager.IntranetVersionServer = BaseUrl;
        manager.PublicArchiveServer = BaseUrl;
        manager.ListServerA = BaseUrl;
        manager.ListServerB = BaseUrl;
        manager.GlobalListServers = [BaseUrl];
        configure?.Invoke(manager);
        go.SetActive(true);
        return manager;
    }

    /// <summary>Steps frames, giving the network and the workers a moment between them, until <paramref name="done"/> holds.</summary>
    protected void StepUntil(Func<bool> done, string what, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Engine.Step(1, 0.05);
            if (done())
                return;
            Thread.Sleep(3);
        }
        Assert.Fail($"Never reached: {what}. Events so far: {string.Join(", ", Events)}");
    }

    /// <summary>Steps until the update stops at an event that waits for the user or for a retry.</summary>
    protected void RunToRest() => StepUntil(() => Events.Count > 0 && IsRest(Events[^1]), "an event the update rests at");

    protected static bool IsRest(EUpdateEvent e) => e is EUpdateEvent.GetVersionFailed or EUpdateEvent.IsUptodate
        or EUpdateEvent.NeedUpdateApp or EUpdateEvent.NeedUpdateRes or EUpdateEvent.UpdateComplete
        or EUpdateEvent.UpdateFailed or EUpdateEvent.ShortOfSpace or EUpdateEvent.BadNetwork;

    /// <summary>Serves a configuration whose entry for this application has version 1.0.0 and the given resource version.</summary>
    protected void ServeConfig(string res, string version = "1.0.0", string review = "") =>
        Server.VersionConfig = UpdateArchives.Config(Application.Identifier, version, res, review: review);

    /// <summary>Publishes a good archive from the package's version to <paramref name="res"/>; returns its files.</summary>
    protected Dictionary<string, byte[]> PublishArchive(string res = NewRes, int files = 3, int size = 4096)
    {
        Dictionary<string, byte[]> content = Files(files, size);
        UpdateArchives.WriteZip(UpdateArchives.ServedPath(Served, PackageRes, res), UpdateArchives.Manifest(res, content), content);
        return content;
    }

    protected static Dictionary<string, byte[]> Files(int count, int size)
    {
        var files = new Dictionary<string, byte[]>();
        for (int i = 0; i < count; i++)
        {
            string name = i % 2 == 0 ? $"bundles/b{i}.ab" : $"f{i}.ab";
            files[name] = UpdateArchives.Content(name, size);
        }
        return files;
    }

    /// <summary>Every file of <paramref name="files"/> is in the cache with that content, and the cache's manifest names <paramref name="res"/>.</summary>
    protected void AssertCacheHolds(string res, IReadOnlyDictionary<string, byte[]> files)
    {
        foreach ((string name, byte[] bytes) in files)
            Assert.Equal(CryptoUtils.MD5Encrypt(bytes), CryptoUtils.MD5File(Path.Combine(CacheFolder, name)));
        Assert.Equal(res, Util.GetResVersion());
    }

    protected static void AssertFlagsClear()
    {
        Assert.Equal(0, PersistentSettings.GetInt(UpdateManager.IsUnzippingKey));
        Assert.Equal(0, PersistentSettings.GetInt(UpdateManager.IsChckingMd5Key));
    }

    protected int CountRequests(string method, string pathPart) =>
        Requests.Count(r => r.StartsWith(method + " ", StringComparison.Ordinal) && r.Contains(pathPart, StringComparison.Ordinal));

    private TestEngine NewEngine()
    {
        var engine = new TestEngine();
        Application.Configure(new ApplicationSetup { Platform = PlatformKind.Desktop, PackagePath = Package, PersistentDataPath = Data });
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        PersistentSettings.Open(Path.Combine(Data, "prefs.json"));
        ResetShellStatics();
        Events.Clear();
        for (int e = 1; e <= 12; e++)
        {
            var evt = (EUpdateEvent)e;
            Messenger.AddListener(e, () => Events.Add(evt));
        }
        return engine;
    }

    private static void ResetShellStatics()
    {
        MessengerInternal.eventTable.Clear();
        SDKPlugin.Attach(null);
        SDKPlugin.setReview(false);
        SDKPlugin.setRegion(0);
        Util.InternalVersion = "1.0.0";
        Util.IsClientNewerThanServer = false;
    }

    public virtual void Dispose()
    {
        Engine.Dispose();
        // Destroys the scene, which stops any worker still running before its folders go.
        Vorn.Engine.Loop.GameLoop.Reset();
        ResetShellStatics();
        Application.Configure(ApplicationSetup.Default());
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(Root, recursive: true);
        GC.SuppressFinalize(this);
    }
}
