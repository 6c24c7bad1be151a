using Vorn.DevServer.Content;
using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Engine.Settings;
using Vorn.Shell.Core;
using Vorn.Shell.Sdk;
using Vorn.Shell.Update;
using static Vorn.Shell.Update.EUpdateEvent;

namespace Vorn.Shell.Tests.Update;

/// <summary>The update from start to rest against a real content server: version check, download, unpack, check.</summary>
public sealed class UpdateManagerFlowTests : UpdateManagerTestsBase
{
    [Fact]
    public void A_cold_start_downloads_unpacks_and_verifies_then_the_next_start_is_up_to_date()
    {
        ServeConfig(NewRes);
        Dictionary<string, byte[]> files = PublishArchive();

        CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateComplete], Events);
        AssertCacheHolds(NewRes, files);
        AssertFlagsClear();
        Assert.Equal(UpdateArchives.FileName(PackageRes, NewRes), PersistentSettings.GetString(UpdateManager.ZipFileNameKey));
        Assert.False(File.Exists(Path.Combine(CacheFolder, UpdateArchives.FileName(PackageRes, NewRes))), "the archive is deleted after unpacking");
        Assert.Equal("", Manager!.Error);
        Assert.False(Manager.CanRetry);
        Assert.Equal(1f, Manager.UpdateProgress.progress);
        Assert.Equal(new FileInfo(UpdateArchives.ServedPath(Served, PackageRes, NewRes)).Length, Manager.UpdateProgress.sizeToDownload);
        Assert.Contains(Engine.Captured.Messages(LogLevel.Info), m => m.StartsWith("Start Download " + BaseUrl + "/mirvane/Android/1.0.0/" + NewRes + "/update_1.0.0.0_1.0.0.5.zip?t=", StringComparison.Ordinal));
        foreach (EUpdateEvent e in Events)
            Assert.Contains(e.ToString(), Engine.Captured.Messages(LogLevel.Info));
        StepUntil(() => Server.Reports.Count == Events.Count, "a report per event");
        Assert.Equal(Events.Select(e => ((int)e).ToString()).Order(), Server.Reports.Select(r => r.ActType).Order());
        Assert.All(Server.Reports, r => Assert.Equal("Empty", r.Params));

        Restart();
        int archiveRequests = CountRequests("GET", "/mirvane/") + CountRequests("HEAD", "/mirvane/");
        CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, IsUptodate], Events);
        Assert.Equal(archiveRequests, CountRequests("GET", "/mirvane/") + CountRequests("HEAD", "/mirvane/"));
    }

    [Fact]
    public void Remote_res_equal_to_the_current_version_is_up_to_date_without_asking_for_the_archive()
    {
        ServeConfig(PackageRes);

        CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, IsUptodate], Events);
        Assert.Equal(0, CountRequests("HEAD", "/mirvane/"));
        Assert.Equal(7, SDKPlugin.Server);
        Assert.Equal("https://store.example/app", SharedDefine.AppURL);
    }

    [Fact]
    public void The_build_under_review_is_up_to_date_even_when_the_server_is_newer()
    {
        ServeConfig(NewRes, version: "2.0.0", review: Application.Version);
        PublishArchive();

        CreateManager();
        RunToRest();

        Assert.True(SDKPlugin.IsReview);
        Assert.Equal([StartGetVersion, IsUptodate], Events);
        Assert.Equal(0, CountRequests("HEAD", "/mirvane/"));
    }

    [Theory]
    // installed, remote, client newer, events after StartGetVersion
    [InlineData("1.10.0", "1.2.0", true, IsUptodate)]
    [InlineData("1.10.0", "1.10.0", false, IsUptodate)]
    [InlineData("1.10.0", "1.10.1", false, NeedUpdateApp)]
    public void The_client_check_compares_dotted_versions_by_component(string installed, string remote, bool clientNewer, EUpdateEvent expected)
    {
        Application.Configure(new ApplicationSetup { PackagePath = Package, PersistentDataPath = Data, Version = installed });
        Server.VersionConfig = UpdateArchives.Config(Application.Identifier, remote, PackageRes, appUrl: "");

        CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, expected], Events);
        Assert.Equal(clientNewer, Util.IsClientNewerThanServer);
        Assert.Equal(expected == NeedUpdateApp, Engine.Captured.Contains(LogLevel.Error, "Require App URL: " + Application.Identifier));
    }

    [Fact]
    public void A_configuration_without_an_entry_for_the_app_fails_until_an_entry_has_matched_in_this_run()
    {
        Server.VersionConfig = UpdateArchives.Config("com.other.game", "1.0.0", NewRes);

        UpdateManager manager = CreateManager();
        RunToRest();
        Assert.Equal([StartGetVersion, GetVersionFailed], Events);
        Assert.True(manager.CanRetry);
        Assert.Null(manager.RemoteVersion);

        ServeConfig(PackageRes);
        manager.StartUpdate();
        Assert.False(manager.CanRetry);
        RunToRest();
        Assert.Equal(IsUptodate, Events[^1]);

        // A later configuration without the entry keeps the entry matched before.
        Server.VersionConfig = UpdateArchives.Config("com.other.game", "1.0.0", NewRes);
        manager.StartUpdate();
        RunToRest();
        Assert.Equal([StartGetVersion, GetVersionFailed, StartGetVersion, IsUptodate, StartGetVersion, IsUptodate], Events);
    }

    [Theory]
    [InlineData("{\"versions\": [", "")]
    [InlineData(null, "x.y")]
    public void A_configuration_or_version_that_does_not_parse_fails_the_version_check(string? config, string res)
    {
        Server.VersionConfig = config ?? UpdateArchives.Config(Application.Identifier, "1.0.0", res);

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, GetVersionFailed], Events);
        Assert.NotEqual("", manager.Error);
        Assert.True(manager.CanRetry);
        Assert.Equal(config is not null,
            Engine.Captured.Contains(LogLevel.Error, $"Parse update config Failed! ({manager.Error})"));
    }

    [Fact]
    public void Entities_in_the_configuration_are_unescaped_before_it_is_read()
    {
        Server.VersionConfig = UpdateArchives.Config(Application.Identifier, "1.0.0", PackageRes, appUrl: "https://s.example/?a=1&b='<2>'\"");

        CreateManager();
        RunToRest();

        Assert.Equal(IsUptodate, Events[^1]);
        Assert.Equal("https://s.example/?a=1&b='<2>'\"", SharedDefine.AppURL);
    }

    [Fact]
    public void Without_network_the_update_stops_at_bad_network_and_asks_nothing()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;

        UpdateManager manager = CreateManager();
        Engine.Step();

        Assert.Equal([BadNetwork], Events);
        Assert.True(manager.CanRetry);
        Assert.Empty(Requests);
    }

    [Fact]
    public void The_version_server_down_ends_in_get_version_failed_after_every_attempt()
    {
        Server.Faults.FailNext(3, FailureMode.ServerError, "/clientversion");

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, GetVersionFailed], Events);
        Assert.True(manager.CanRetry);
        Assert.Equal(3, CountRequests("GET", "/clientversion"));
    }

    [Fact]
    public void A_failed_archive_download_keeps_the_part_and_the_retry_continues_it()
    {
        ServeConfig(NewRes);
        Dictionary<string, byte[]> files = PublishArchive(files: 4, size: 256 * 1024);
        // The probe takes the first cut (it has no body to cut), the download the second.
        Server.Faults.CutNext(300 * 1024, 2, "/mirvane/");

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUpdateRes, UpdateFailed], Events);
        Assert.True(manager.CanRetry);
        string part = Path.Combine(CacheFolder, UpdateArchives.FileName(PackageRes, NewRes));
        long kept = new FileInfo(part).Length;
        long total = new FileInfo(UpdateArchives.ServedPath(Served, PackageRes, NewRes)).Length;
        Assert.InRange(kept, 0, total - 1);
        Assert.Contains(Engine.Captured.Messages(LogLevel.Error), m => m.StartsWith("Download " + BaseUrl + "/mirvane/", StringComparison.Ordinal) && m.Contains(" - ", StringComparison.Ordinal));

        manager.StartUpdate();
        RunToRest();

        Assert.Equal(UpdateComplete, Events[^1]);
        Assert.Contains($"GET /mirvane/Android/1.0.0/{NewRes}/update_1.0.0.0_1.0.0.5.zip 206 {total - kept}", Requests);
        AssertCacheHolds(NewRes, files);
    }

    [Fact]
    public void A_local_archive_as_large_as_announced_is_unpacked_without_downloading()
    {
        ServeConfig(NewRes);
        Dictionary<string, byte[]> files = PublishArchive();
        Directory.CreateDirectory(CacheFolder);
        File.Copy(UpdateArchives.ServedPath(Served, PackageRes, NewRes), Path.Combine(CacheFolder, UpdateArchives.FileName(PackageRes, NewRes)));
        // The earlier run's probe named the archive; only a copy of that same archive counts as complete.
        KeptValidator.KeepFromServer(KeptValidator.ArchiveUrl(BaseUrl, PackageRes, NewRes), Path.Combine(CacheFolder, UpdateArchives.FileName(PackageRes, NewRes)));

        CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUnzipRes, CheckMd5, UpdateComplete], Events);
        Assert.Equal(2, CountRequests("HEAD", "/mirvane/")); // the earlier run's probe and this one's
        Assert.Equal(0, CountRequests("GET", "/mirvane/"));
        AssertCacheHolds(NewRes, files);
    }

    [Fact]
    public void An_archive_the_server_does_not_have_fails_the_probe()
    {
        ServeConfig(NewRes);

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, UpdateFailed], Events);
        Assert.StartsWith("HTTP/1.1 404", manager.Error);
        Assert.Contains(Engine.Captured.Messages(LogLevel.Error), m => m.StartsWith("Download " + BaseUrl + "/mirvane/", StringComparison.Ordinal) && m.Contains(", Error:HTTP/1.1 404", StringComparison.Ordinal));
    }

    [Fact]
    public void An_archive_that_is_missing_when_unpacking_is_due_fails_the_update()
    {
        // An announced length of 0 makes the probe count the (absent) local archive as complete.
        ServeConfig(NewRes);
        string served = UpdateArchives.ServedPath(Served, PackageRes, NewRes);
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        File.WriteAllBytes(served, []);

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, UpdateFailed], Events);
        Assert.Contains(UpdateArchives.FileName(PackageRes, NewRes), manager.Error);
        Assert.True(manager.CanRetry);
    }

    [Fact]
    public void A_cache_older_than_the_package_is_deleted_and_the_package_version_is_in_effect()
    {
        Directory.CreateDirectory(CacheFolder);
        File.WriteAllText(Path.Combine(CacheFolder, "update.txt"), "flag,version,0.9.0.0\n");
        File.WriteAllText(Path.Combine(CacheFolder, "old.ab"), "old");
        ServeConfig(PackageRes);

        CreateManager();
        RunToRest();

        Assert.False(Directory.Exists(CacheFolder));
        Assert.Equal([StartGetVersion, IsUptodate], Events);
    }

    [Fact]
    public void Folders_of_other_internal_versions_are_removed_at_the_version_check()
    {
        string updates = Path.Combine(Data, "Updates");
        Directory.CreateDirectory(Path.Combine(updates, "0.9.0"));
        Directory.CreateDirectory(Path.Combine(updates, "1.0.0"));
        ServeConfig(PackageRes);

        CreateManager();
        RunToRest();

        Assert.Equal(["1.0.0"], Directory.GetDirectories(updates).Select(Path.GetFileName));
    }

    [Theory]
    // corrupted file content or a listed file that is missing from the archive; error text start
    [InlineData(false, "Md5 Mismatch: f1.ab")]
    [InlineData(true, "md5file() fail, error:")]
    public void A_failed_check_removes_the_manifest_so_no_later_start_is_up_to_date_over_it(bool missingFile, string error)
    {
        ServeConfig(NewRes);
        Dictionary<string, byte[]> files = Files(3, 4096);
        var listed = new Dictionary<string, byte[]>(files);
        if (missingFile)
            listed["gone.ab"] = [9];
        var md5 = missingFile ? null : new Dictionary<string, string> { ["f1.ab"] = new string('0', 32) };
        UpdateArchives.WriteZip(UpdateArchives.ServedPath(Served, PackageRes, NewRes), UpdateArchives.Manifest(NewRes, listed, md5), files);

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateFailed], Events);
        Assert.StartsWith(error, manager.Error);
        Assert.True(manager.CanRetry);
        Assert.False(File.Exists(Path.Combine(CacheFolder, "update.txt")));
        Assert.Equal(PackageRes, Util.GetResVersion());
        AssertFlagsClear();
        // Not one rejected file is where the bundle manager loads from, and the staged ones are gone.
        foreach (string name in files.Keys)
            Assert.False(File.Exists(Path.Combine(CacheFolder, name)), name + " reached the cache root");
        Assert.False(Directory.Exists(Path.Combine(CacheFolder, UpdateManager.StagingFolderName)));
        Assert.Contains(Engine.Captured.Messages(LogLevel.Error), m => m.StartsWith("CheckMd5 ", StringComparison.Ordinal) && m.EndsWith(", Error:" + manager.Error, StringComparison.Ordinal));

        Restart();
        CreateManager();
        RunToRest();
        Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateFailed], Events);

        // The release is mended; the retry in the same run fetches it and completes.
        PublishArchive();
        Manager!.StartUpdate();
        RunToRest();
        Assert.Equal(UpdateComplete, Events[^1]);
        AssertCacheHolds(NewRes, PublishArchive());
    }

    [Fact]
    public void An_unpack_that_fails_after_writing_the_manifest_leaves_no_manifest_and_deletes_the_archive()
    {
        ServeConfig(NewRes);
        Dictionary<string, byte[]> files = Files(2, 1024);
        // The manifest and the files come out first; the entry that climbs out of the cache stops the unpack.
        UpdateArchives.WriteZip(UpdateArchives.ServedPath(Served, PackageRes, NewRes), UpdateArchives.Manifest(NewRes, files), files, "../../escape.txt");

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, UpdateFailed], Events);
        Assert.NotEqual("", manager.Error);
        Assert.False(File.Exists(Path.Combine(CacheFolder, "update.txt")));
        Assert.False(File.Exists(Path.Combine(CacheFolder, UpdateArchives.FileName(PackageRes, NewRes))));
        Assert.False(Directory.Exists(Path.Combine(CacheFolder, UpdateManager.StagingFolderName)));
        AssertFlagsClear();
        string archive = Path.Combine(CacheFolder, UpdateArchives.FileName(PackageRes, NewRes));
        Assert.Contains(string.Format("Unzip {0}, Error:{1}", archive, manager.Error), Engine.Captured.Messages(LogLevel.Error));

        Restart();
        CreateManager();
        RunToRest();
        Assert.DoesNotContain(IsUptodate, Events);
    }

    [Fact]
    public void An_archive_that_is_no_zip_fails_the_unpack_with_the_reason_in_the_log()
    {
        ServeConfig(NewRes);
        string served = UpdateArchives.ServedPath(Served, PackageRes, NewRes);
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        File.WriteAllBytes(served, UpdateArchives.Content("not a zip", 3000));

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, UpdateFailed], Events);
        Assert.Contains("Central Directory", manager.Error);
        Assert.Contains(Engine.Captured.Messages(LogLevel.Error), m => m.StartsWith("Unzip ", StringComparison.Ordinal) && m.EndsWith(", Error:" + manager.Error, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_later_update_keeps_the_verified_earlier_one_and_the_retry_asks_from_it()
    {
        const string First = "1.0.0.1", Second = "1.0.0.2";
        Dictionary<string, byte[]> first = UpdatedTo(First);

        // The next release changes one file and lists the other two unchanged; its archive names a wrong digest.
        Restart();
        var second = new Dictionary<string, byte[]>(first) { ["f1.ab"] = UpdateArchives.Content("f1.ab, second release", 4096) };
        var changed = new Dictionary<string, byte[]> { ["f1.ab"] = second["f1.ab"] };
        string served = UpdateArchives.ServedPath(Served, First, Second);
        UpdateArchives.WriteZip(served, UpdateArchives.Manifest(Second, second, new Dictionary<string, string> { ["f1.ab"] = new('0', 32) }), changed);
        ServeConfig(Second);
        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateFailed], Events);
        Assert.Equal("Md5 Mismatch: f1.ab", manager.Error);
        AssertCacheHolds(First, first);

        // Mended on the server: the retry asks for the archive from the version still in effect.
        UpdateArchives.WriteZip(served, UpdateArchives.Manifest(Second, second), changed);
        manager.StartUpdate();
        RunToRest();

        Assert.Equal(UpdateComplete, Events[^1]);
        Assert.Equal(2, CountRequests("HEAD", "/update_1.0.0.1_1.0.0.2.zip"));
        Assert.Equal(0, CountRequests("HEAD", "/update_1.0.0.0_1.0.0.2.zip"));
        AssertCacheHolds(Second, second);
    }

    [Fact]
    public void Files_the_archive_leaves_unchanged_are_checked_where_they_already_are()
    {
        const string First = "1.0.0.1", Second = "1.0.0.2";
        Dictionary<string, byte[]> first = UpdatedTo(First);
        // A file already in place no longer matches what the next manifest still lists for it.
        File.WriteAllBytes(Path.Combine(CacheFolder, "f1.ab"), [1, 2, 3]);

        Restart();
        var changed = new Dictionary<string, byte[]> { ["bundles/b0.ab"] = UpdateArchives.Content("b0, second release", 4096) };
        var second = new Dictionary<string, byte[]>(first) { ["bundles/b0.ab"] = changed["bundles/b0.ab"] };
        UpdateArchives.WriteZip(UpdateArchives.ServedPath(Served, First, Second), UpdateArchives.Manifest(Second, second), changed);
        ServeConfig(Second);
        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal(UpdateFailed, Events[^1]);
        Assert.Equal("Md5 Mismatch: f1.ab", manager.Error);
        Assert.Equal(First, Util.GetResVersion());
        Assert.Equal(CryptoUtils.MD5Encrypt(first["bundles/b0.ab"]), CryptoUtils.MD5File(Path.Combine(CacheFolder, "bundles", "b0.ab")));
    }

    [Fact]
    public void A_move_into_place_that_fails_half_way_is_finished_by_the_retry_and_never_thrown_away()
    {
        ServeConfig(NewRes);
        Dictionary<string, byte[]> files = PublishArchive();
        // A folder stands where a verified file must go, so the move into place stops there.
        Directory.CreateDirectory(Path.Combine(CacheFolder, "f1.ab", "in the way"));

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateFailed], Events);
        Assert.True(manager.CanRetry);
        Assert.True(File.Exists(Path.Combine(CacheFolder, UpdateManager.CommitJournalFileName)));
        Assert.True(File.Exists(Path.Combine(CacheFolder, UpdateManager.StagingFolderName, "f1.ab")));
        Assert.Equal(PackageRes, Util.GetResVersion());

        Directory.Delete(Path.Combine(CacheFolder, "f1.ab"), recursive: true);
        manager.StartUpdate();
        RunToRest();

        Assert.Equal(IsUptodate, Events[^1]);
        AssertCacheHolds(NewRes, files);
        Assert.False(File.Exists(Path.Combine(CacheFolder, UpdateManager.CommitJournalFileName)));
        Assert.False(Directory.Exists(Path.Combine(CacheFolder, UpdateManager.StagingFolderName)));
        Assert.Equal(1, CountRequests("GET", "/update_1.0.0.0_1.0.0.5.zip"));
    }

    /// <summary>Serves <paramref name="version"/> with an archive from the package's version and lets a start install it.</summary>
    private Dictionary<string, byte[]> UpdatedTo(string version)
    {
        ServeConfig(version);
        Dictionary<string, byte[]> files = PublishArchive(version);
        CreateManager();
        RunToRest();
        Assert.Equal(UpdateComplete, Events[^1]);
        return files;
    }
}
