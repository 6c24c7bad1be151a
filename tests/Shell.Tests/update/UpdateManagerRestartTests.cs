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

    private string Staging => Path.Combine(CacheFolder, UpdateManager.StagingFolderName);

    private string CacheManifest => Path.Combine(CacheFolder, "update.txt");

    /// <summary>The staging folder as an unpack interrupted after the manifest and the first file leaves it.</summary>
    private Dictionary<string, byte[]> HalfUnpacked()
    {
        Dictionary<string, byte[]> files = Files(3, 2048);
        Directory.CreateDirectory(Staging);
        File.WriteAllText(Path.Combine(Staging, "update.txt"), UpdateArchives.Manifest(NewRes, files));
        (string first, byte[] bytes) = files.First();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Staging, first))!);
        File.WriteAllBytes(Path.Combine(Staging, first), bytes);
        return files;
    }

    /// <summary>
    /// The published release's unpack cut short: its archive copied into the cache, half of it staged, and the
    /// settings of a run that was unpacking it. Returns the release's files.
    /// </summary>
    private Dictionary<string, byte[]> UnpackCutShort()
    {
        Dictionary<string, byte[]> files = PublishArchive();
        HalfUnpacked();
        File.Copy(UpdateArchives.ServedPath(Served, PackageRes, NewRes), LocalArchive);
        LeftWhileUnpacking();
        return files;
    }

    /// <summary>The settings a run leaves while it unpacks the archive from <paramref name="from"/> to the new version.</summary>
    private static void LeftWhileUnpacking(string from = PackageRes) => LeftDuring(UpdateManager.IsUnzippingKey, from);

    /// <summary>The settings a run leaves while it checks what it unpacked from <paramref name="from"/> to the new version.</summary>
    private static void LeftWhileChecking(string from = PackageRes) => LeftDuring(UpdateManager.IsChckingMd5Key, from);

    private static void LeftDuring(string stepKey, string from)
    {
        PersistentSettings.SetInt(stepKey, 1);
        PersistentSettings.SetString(UpdateManager.ZipFileNameKey, UpdateArchives.FileName(from, NewRes));
    }

    /// <summary>No file of <paramref name="files"/> and no manifest is where the bundle manager loads from.</summary>
    private void AssertNothingInPlace(IReadOnlyDictionary<string, byte[]> files)
    {
        Assert.False(File.Exists(CacheManifest));
        foreach (string name in files.Keys)
            Assert.False(File.Exists(Path.Combine(CacheFolder, name)), name + " reached the cache root");
    }

    [Fact]
    public void An_interrupted_unpack_is_redone_from_the_archive_without_a_version_request()
    {
        Dictionary<string, byte[]> files = UnpackCutShort();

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
        LeftWhileUnpacking();
        ServeConfig(NewRes);
        Dictionary<string, byte[]> release = PublishArchive();

        CreateManager();
        RunToRest();

        Assert.Equal([StartUnzipRes, CheckMd5, StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateComplete], Events);
        AssertCacheHolds(NewRes, release);
    }

    [Fact]
    public void An_interrupted_unpack_whose_archive_is_gone_drops_the_staged_files_and_updates_again()
    {
        HalfUnpacked();
        LeftWhileUnpacking();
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
        LeftWhileChecking();
        ServeConfig(NewRes);
        Dictionary<string, byte[]> release = PublishArchive();

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([CheckMd5, UpdateFailed], Events);
        Assert.StartsWith("md5file() fail, error:", manager.Error);
        Assert.Equal(PackageRes, Util.GetResVersion());
        AssertFlagsClear();
        AssertNothingInPlace(release);
        Assert.False(Directory.Exists(Staging));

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
        FileUtilEx.DecompressToDirectory(LocalArchive, Staging, new ZipProgress());
        LeftWhileChecking();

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
        FileUtilEx.DecompressToDirectory(archive, Staging, new ZipProgress());
        // One file large enough that the check is surely still under way one frame after it started (sparse, so
        // it costs no disk); the manifest lists it.
        string big = Path.Combine(Staging, "big.ab");
        using (FileStream file = File.Create(big))
            file.SetLength(256L * 1024 * 1024);
        string bigMd5 = CryptoUtils.MD5File(big);
        File.AppendAllText(Path.Combine(Staging, "update.txt"), $"big.ab,{256 * 1024 * 1024},{bigMd5}\n");
        LeftWhileChecking();

        CreateManager();
        Engine.Step();
        Assert.Equal([CheckMd5], Events);

        Restart();
        Assert.Equal(1, PersistentSettings.GetInt(UpdateManager.IsChckingMd5Key));
        Assert.False(File.Exists(CacheManifest));
        CreateManager();
        RunToRest();

        Assert.Equal([CheckMd5, UpdateComplete], Events);
        AssertCacheHolds(NewRes, files);
        Assert.Equal(bigMd5, CryptoUtils.MD5File(Path.Combine(CacheFolder, "big.ab")));
    }

    [Fact]
    public void A_move_into_place_cut_short_is_finished_by_the_next_start()
    {
        // The check passed and the journal went down; the first file was moved, the rest and the manifest not.
        Dictionary<string, byte[]> files = HalfUnpacked();
        foreach ((string name, byte[] bytes) in files.Skip(1))
            File.WriteAllBytes(Path.Combine(Staging, name), bytes);
        (string first, _) = files.First();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(CacheFolder, first))!);
        File.Move(Path.Combine(Staging, first), Path.Combine(CacheFolder, first));
        File.WriteAllText(Path.Combine(CacheFolder, UpdateManager.CommitJournalFileName), "commit\n");
        LeftWhileChecking();
        ServeConfig(NewRes);

        CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, IsUptodate], Events);
        AssertCacheHolds(NewRes, files);
        Assert.False(Directory.Exists(Staging));
        Assert.False(File.Exists(Path.Combine(CacheFolder, UpdateManager.CommitJournalFileName)));
        AssertFlagsClear();
    }

    [Fact]
    public void A_resumed_unpack_of_a_broken_release_checks_the_version_once_more_and_then_fails_for_a_retry()
    {
        // The release itself is broken (its manifest names a wrong digest), so every copy of it fails the check.
        Dictionary<string, byte[]> files = Files(2, 2048);
        string served = UpdateArchives.ServedPath(Served, PackageRes, NewRes);
        UpdateArchives.WriteZip(served, UpdateArchives.Manifest(NewRes, files, new Dictionary<string, string> { [files.Keys.First()] = new('0', 32) }), files);
        Directory.CreateDirectory(CacheFolder);
        File.Copy(served, LocalArchive);
        LeftWhileUnpacking();
        ServeConfig(NewRes);

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartUnzipRes, CheckMd5, StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateFailed], Events);
        Assert.True(manager.CanRetry);
        Assert.Equal("Md5 Mismatch: " + files.Keys.First(), manager.Error);
        Assert.Equal(1, CountRequests("GET", "/clientversion"));
        AssertNothingInPlace(files);
        AssertFlagsClear();
    }

    [Fact]
    public void A_package_upgraded_over_an_interrupted_unpack_starts_clean_without_the_old_archive()
    {
        // An unpack of 1.0.0.0 -> 1.0.0.5 was cut short; the package has since been upgraded to 1.0.0.6.
        Dictionary<string, byte[]> old = UnpackCutShort();
        File.WriteAllText(Path.Combine(Package, "resVersion.txt"), "flag,version,1.0.0.6\n");
        ServeConfig("1.0.0.6");

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, IsUptodate], Events);
        Assert.Equal("", manager.Error);
        Assert.Equal("1.0.0.6", Util.GetResVersion());
        Assert.False(File.Exists(LocalArchive));
        Assert.False(Directory.Exists(Staging));
        AssertNothingInPlace(old);
        AssertFlagsClear();
    }

    [Fact]
    public void A_package_upgraded_over_an_interrupted_check_starts_clean()
    {
        // A staged 1.0.0.5 was being checked over a verified 1.0.0.4; the package has since become 1.0.0.6, newer
        // than the cache, so the start removes the cache and its staging folder with it.
        Directory.CreateDirectory(CacheFolder);
        File.WriteAllText(CacheManifest, "flag,version,1.0.0.4\n");
        HalfUnpacked();
        LeftWhileChecking("1.0.0.4");
        File.WriteAllText(Path.Combine(Package, "resVersion.txt"), "flag,version,1.0.0.6\n");
        ServeConfig("1.0.0.6");

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, IsUptodate], Events);
        Assert.Equal("", manager.Error);
        AssertFlagsClear();
    }

    [Fact]
    public void A_check_staged_for_a_version_no_longer_in_effect_is_dropped()
    {
        // Staged files from 1.0.0.3 -> 1.0.0.5 over a cache that is not at 1.0.0.3.
        Dictionary<string, byte[]> files = HalfUnpacked();
        LeftWhileChecking("1.0.0.3");
        ServeConfig(NewRes);
        Dictionary<string, byte[]> release = PublishArchive();

        CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateComplete], Events);
        AssertCacheHolds(NewRes, release);
        Assert.False(Directory.Exists(Staging));
    }
}
