using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Shell.Core;
using Vorn.Shell.Sdk;
using Vorn.Shell.Tests.Sdk;
using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

/// <summary>Endpoints from the settings, server defaults from the package's settings file, and the region hub.</summary>
public sealed class UpdateManagerSettingsTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly string _package = Directory.CreateTempSubdirectory("update-settings-").FullName;

    public UpdateManagerSettingsTests() =>
        Application.Configure(new ApplicationSetup { PackagePath = _package, PersistentDataPath = Path.Combine(_package, "data") });

    public void Dispose()
    {
        SDKPlugin.Attach(null);
        SDKPlugin.setRegion(0);
        Util.InternalVersion = "1.0.0";
        Application.Configure(ApplicationSetup.Default());
        Directory.Delete(_package, recursive: true);
        _engine.Dispose();
    }

    private static UpdateManager Create(Action<UpdateManager> configure)
    {
        var go = new GameObject("Update");
        go.SetActive(false);
        var manager = go.AddComponent<UpdateManager>();
        configure(manager);
        go.SetActive(true);
        return manager;
    }

    private static void AllServers(UpdateManager m)
    {
        m.IntranetArchiveServer = "http://ia";
        m.IntranetVersionServer = "http://iv";
        m.PublicArchiveServer = "http://pa";
        m.ListServerA = "http://la";
        m.ListServerB = "http://lb";
        m.GlobalListServers = ["http://g0", "http://g1", "http://g2", "http://g3"];
    }

    [Theory]
    [InlineData(false, TargetRegion.Mirvane, "http://pa/mirvane", "http://la/clientversion")]
    [InlineData(false, TargetRegion.None, "http://pa/none", "http://lb/clientversion")]
    [InlineData(false, TargetRegion.ZhTw, "http://pa/zhtw", "http://lb/clientversion")]
    [InlineData(false, TargetRegion.Global, "http://pa/global", "")]
    [InlineData(true, TargetRegion.Global, "http://ia/slg_update/global", "http://iv/clientversion")]
    [InlineData(true, TargetRegion.ZhTw, "http://ia/slg_update/zhtw", "http://iv/clientversion")]
    public void Endpoints_follow_the_set_up(bool intranet, TargetRegion region, string resUrl, string versionUri)
    {
        UpdateManager manager = Create(m =>
        {
            AllServers(m);
            m.IsIntranet = intranet;
            m.Region = region;
            m.VersionURI = "http://set-in-scene";
        });

        Assert.Equal(resUrl, manager.ResURL);
        Assert.Equal(versionUri, manager.VersionURI);
        Assert.Same(manager, UpdateManager.Get());
        Assert.Equal((int)region, SDKPlugin.Region);
    }

    [Fact]
    public void Creation_copies_the_internal_version_and_hands_the_settings_to_the_sdk()
    {
        var bridge = new RecordingBridge();
        SDKPlugin.Attach(bridge);

        UpdateManager manager = Create(m =>
        {
            AllServers(m);
            m.InternalVersion = "2.1.0";
            m.ShowDebugUI = true;
        });

        Assert.Equal("2.1.0", Util.InternalVersion);
        Assert.True(SDKPlugin.getIsShowDebugUI());
        Assert.Contains(bridge.Calls, c => c.Method == "setRegion" && (int)c.Args[0] == (int)TargetRegion.Mirvane);
        Assert.Contains(bridge.Calls, c => c.Method == "setAvatarSavePath" && (string)c.Args[0] == Util.AvatarIconPath);
        EngineObject.DestroyImmediate(manager.GameObject);
        Assert.Null(UpdateManager.Get());
    }

    [Fact]
    public void Addresses_left_empty_in_the_scene_come_from_the_package_settings_file()
    {
        File.WriteAllText(Path.Combine(_package, "settings.json"), """
            { "servers": { "publicArchive": "http://file-pa", "listA": "http://file-la", "listB": "http://file-lb",
                           "globalList": ["http://n", "http://e", "http://j", "http://k"] } }
            """);

        UpdateManager manager = Create(m => m.ListServerA = "http://scene-la");

        Assert.Equal("http://file-pa/mirvane", manager.ResURL);
        Assert.Equal("http://scene-la/clientversion", manager.VersionURI);
        Assert.Equal("http://file-lb", manager.ListServerB);
        Assert.Equal(["http://n", "http://e", "http://j", "http://k"], manager.GlobalListServers);
    }

    [Theory]
    [InlineData(null, LogLevel.Warning)]
    [InlineData("{ \"servers\": [1] }", LogLevel.Error)]
    public void A_missing_or_broken_settings_file_leaves_the_addresses_empty_and_says_so(string? text, LogLevel level)
    {
        if (text is not null)
            File.WriteAllText(Path.Combine(_package, "settings.json"), text);

        UpdateManager manager = Create(_ => { });

        Assert.Equal("/mirvane", manager.ResURL);
        Assert.Contains(_engine.Captured.Messages(level), m => m.Contains(Path.Combine(_package, "settings.json"), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, TargetRegion.Global, 3, true)]
    [InlineData(2, TargetRegion.Global, 2, false)]
    public void The_region_hub_sets_the_region_only_while_none_is_set(int before, TargetRegion hubRegion, int after, bool logged)
    {
        SDKPlugin.setRegion(before);
        var go = new GameObject("Hub");
        go.SetActive(false);
        go.AddComponent<TargetRegionHub>().Region = hubRegion;
        go.SetActive(true);

        Assert.Equal(after, SDKPlugin.Region);
        Assert.Equal(logged, _engine.Captured.Contains(LogLevel.Info, "TargetRegion:Global"));
    }

    [Fact]
    public void The_region_hub_defaults_to_mirvane()
    {
        SDKPlugin.setRegion(0);
        new GameObject("Hub").AddComponent<TargetRegionHub>();

        Assert.Equal((int)TargetRegion.Mirvane, SDKPlugin.Region);
        Assert.True(_engine.Captured.Contains(LogLevel.Info, "TargetRegion:Mirvane"));
    }
}
