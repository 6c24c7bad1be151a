using Vorn.Engine.Settings;
using Vorn.Shell.Core;
using Vorn.Shell.Core.IO;
using Vorn.Shell.Update;
using static Vorn.Shell.Update.EUpdateEvent;

namespace Vorn.Shell.Tests.Update;

/// <summary>
/// What a start finds on disk after an earlier run ended part-way (the state is laid out by hand, as a kill at
/// that point would leave it) and what it does with it.
/// </summary>
public sealed class UpdateManagerRestartTests : UpdateManagerTestsBase
{
    private string LocalArchive => Path.Combine(CacheFolder, UpdateArchives.FileName(PackageRes, NewRes));

    private string CacheManifest => Path.Combine(CacheFolder, "update.txt");

    /// <summary>The cache as an unpack interrupted after the manifest and the first file leaves it.</summary>
    private Dictionary<string, byte[]> HalfUnpacked()
    {
        Dictionary<string, byte[]> files = Files(3, 2048);
        Directory.CreateDirectory(CacheFolder);
        File.WriteAllText(CacheManifest, UpdateArchives.Manifest(NewRes, files));
        (string first, byte[] bytes) = files.First();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(CacheFolder, first))!);
        File.WriteAllBytes(Path.Combine(CacheFolder, first), bytes);
        return files;
    }

    [Fact]
    public void An_interrupted_unpack_is_redone_from_the_archive_without_a_version_request()
    {
        Dictionary<string, byte[]> files = PublishArchive();
        HalfUnpacked();
        File.Copy(UpdateArchives.ServedPath(Served, PackageRes, NewRes), LocalArchive);
        PersistentSettings.SetInt(UpdateManager.IsUnzippingKey, 1);
        PersistentSettings.SetString(UpdateManager.ZipFileNameKey, UpdateArchives.FileName(PackageRes, NewRes));

        CreateManager();
        RunToRest();

        Assert.Equal([StartUnzipRes, CheckMd5, UpdateComplete], Events);
        Assert.Equal(0, CountRequests("GET", "/clientversion"));
        AssertCacheHolds(NewRes, files);
        AssertFlagsClear();
        Assert.False(File.Exists(LocalArchive));
    }

    [Fact]
    public void A_redone_unpack_that_fails_its_check_runs_a_new_version_check_from_the_package_version()
    {
        // The archive in the cache is not the release: its manifest lists a file it does not hold.
        Dictionary<string, byte[]> files = Files(2, 2048);
        var listed = new Dictionary<string, byte[]>(files) { ["lost.ab"] = [1] };
        UpdateArchives.WriteZip(LocalArchive, UpdateArchives.Manifest(NewRes, listed), files);
        PersistentSettings.SetInt(UpdateManager.IsUnzippingKey, 1);
        PersistentSettings.SetString(UpdateManager.ZipFileNameKey, UpdateArchives.FileName(PackageRes, NewRes));
        ServeConfig(NewRes);
        Dictionary<string, byte[]> release = PublishArchive();

        CreateManager();
        RunToRest();

        Assert.Equal([StartUnzipRes, CheckMd5, StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateComplete], Events);
        AssertCacheHolds(NewRes, release);
    }

    [Fact]
    public void An_interrupted_unpack_whose_archive_is_gone_drops_the_manifest_and_updates_again()
    {
        // Without its manifest dropped, this cache would read as the new version and the start as up to date.
        HalfUnpacked();
        PersistentSettings.SetInt(UpdateManager.IsUnzippingKey, 1);
        PersistentSettings.SetString(UpdateManager.ZipFileNameKey, UpdateArchives.FileName(PackageRes, NewRes));
        ServeConfig(NewRes);
        Dictionary<string, byte[]> release = PublishArchive();

        CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateComplete], Events);
        AssertCacheHolds(NewRes, release);
        AssertFlagsClear();
    }

    [Fact]
    public void An_interrupted_check_is_redone_and_a_mismatch_is_never_taken_for_up_to_date()
    {
        HalfUnpacked();
        PersistentSettings.SetInt(UpdateManager.IsChckingMd5Key, 1);
        PersistentSettings.SetString(UpdateManager.ZipFileNameKey, UpdateArchives.FileName(PackageRes, NewRes));
        ServeConfig(NewRes);
        Dictionary<string, byte[]> release = PublishArchive();

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([CheckMd5, UpdateFailed], Events);
        Assert.StartsWith("md5file() fail, error:", manager.Error);
        Assert.Equal(PackageRes, Util.GetResVersion());
        AssertFlagsClear();

        Restart();
        CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateComplete], Events);
        AssertCacheHolds(NewRes, release);
    }

    [Fact]
    public void An_interrupted_check_over_good_files_completes_and_drops_the_spent_archive()
    {
        Dictionary<string, byte[]> files = PublishArchive();
        Directory.CreateDirectory(CacheFolder);
        File.Copy(UpdateArchives.ServedPath(Served, PackageRes, NewRes), LocalArchive);
        FileUtilEx.DecompressToDirectory(LocalArchive, CacheFolder, new ZipProgress());
        PersistentSettings.SetInt(UpdateManager.IsChckingMd5Key, 1);
        PersistentSettings.SetString(UpdateManager.ZipFileNameKey, UpdateArchives.FileName(PackageRes, NewRes));

        CreateManager();
        RunToRest();

        Assert.Equal([CheckMd5, UpdateComplete], Events);
        AssertCacheHolds(NewRes, files);
        Assert.False(File.Exists(LocalArchive));
        Assert.Equal(0, CountRequests("GET", "/clientversion") + CountRequests("HEAD", "/mirvane/"));
    }

    [Fact]
    public void Destroying_the_manager_during_the_check_stops_the_worker_and_the_flag_sends_the_next_start_back()
    {
        Dictionary<string, byte[]> files = PublishArchive(files: 40, size: 256 * 1024);
        Directory.CreateDirectory(CacheFolder);
        string archive = UpdateArchives.ServedPath(Served, PackageRes, NewRes);
        FileUtilEx.DecompressToDirectory(archive, CacheFolder, new ZipProgress());
        PersistentSettings.SetInt(UpdateManager.IsChckingMd5Key, 1);

        CreateManager();
        Engine.Step();
        Assert.Equal([CheckMd5], Events);

        Restart();
        Assert.Equal(1, PersistentSettings.GetInt(UpdateManager.IsChckingMd5Key));
        CreateManager();
        RunToRest();

        Assert.Equal([CheckMd5, UpdateComplete], Events);
        AssertCacheHolds(NewRes, files);
    }
}
