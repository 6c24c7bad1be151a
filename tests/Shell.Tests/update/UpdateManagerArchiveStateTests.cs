using Vorn.DevServer.Content;
using Vorn.Engine.Logging;
using Vorn.Shell.Update;
using static Vorn.Shell.Update.EUpdateEvent;

namespace Vorn.Shell.Tests.Update;

/// <summary>
/// The archive between runs against a real content server: a download that stalls, an archive the server
/// replaced while a copy of the old one sat in the cache, and an archive that does not match the server's digest.
/// </summary>
public sealed class UpdateManagerArchiveStateTests : UpdateManagerTestsBase
{
    private string LocalArchive => Path.Combine(CacheFolder, UpdateArchives.FileName(PackageRes, NewRes));

    private string ServedArchive => UpdateArchives.ServedPath(Served, PackageRes, NewRes);

    private string ServedRelative => Path.GetRelativePath(Served, ServedArchive).Replace('\\', '/');

    private string ArchiveGet(int status) => $"GET /mirvane/Android/1.0.0/{NewRes}/{UpdateArchives.FileName(PackageRes, NewRes)} {status}";

    /// <summary>A good archive of other files than <see cref="UpdateManagerTestsBase.PublishArchive"/> writes, as bytes.</summary>
    private byte[] OtherArchive(Dictionary<string, byte[]> files)
    {
        string path = Path.Combine(Root, "other.zip");
        UpdateArchives.WriteZip(path, UpdateArchives.Manifest(NewRes, files), files);
        return File.ReadAllBytes(path);
    }

    private static Dictionary<string, byte[]> OtherFiles(int count, int size)
    {
        var files = new Dictionary<string, byte[]>();
        for (int i = 0; i < count; i++)
            files[$"other/o{i}.ab"] = UpdateArchives.Content("other" + i, size);
        return files;
    }

    [Fact]
    public void A_download_that_goes_silent_mid_body_fails_retryably_and_the_retry_resumes_it()
    {
        ServeConfig(NewRes);
        Dictionary<string, byte[]> files = PublishArchive(files: 4, size: 256 * 1024);
        // The probe takes the first stall (it has no body), the download the second.
        Server.Faults.StallBodyAfter(300 * 1024, 2, "/mirvane/");

        UpdateManager manager = CreateManager(m => m.ArchiveStallTimeOut = 0.5f);
        RunToRest();

        Assert.Equal([StartGetVersion, StartUpdateRes, UpdateFailed], Events);
        Assert.True(manager.CanRetry);
        Assert.Equal("No data received for 0.5 seconds", manager.Error);
        long kept = new FileInfo(LocalArchive).Length;
        Assert.InRange(kept, 1, new FileInfo(ServedArchive).Length - 1);
        Assert.Contains(Engine.Captured.Messages(LogLevel.Error), m => m.Contains("No data received", StringComparison.Ordinal));

        Server.Faults.Release();
        manager.StartUpdate();
        RunToRest();

        Assert.Equal(UpdateComplete, Events[^1]);
        Assert.Contains(Requests, r => r.StartsWith(ArchiveGet(206), StringComparison.Ordinal));
        AssertCacheHolds(NewRes, files);
    }

    [Fact]
    public void A_partial_archive_of_an_archive_since_replaced_is_started_over_not_resumed()
    {
        ServeConfig(NewRes);
        PublishArchive(files: 4, size: 256 * 1024);
        Server.Faults.CutNext(300 * 1024, 2, "/mirvane/");
        UpdateManager manager = CreateManager();
        RunToRest();
        Assert.Equal([StartGetVersion, StartUpdateRes, UpdateFailed], Events);
        Assert.True(File.Exists(LocalArchive));

        Dictionary<string, byte[]> newer = OtherFiles(4, 256 * 1024);
        Server.ReplaceFile(ServedRelative, OtherArchive(newer));
        manager.StartUpdate();
        RunToRest();

        Assert.Equal(UpdateComplete, Events[^1]);
        Assert.Contains(Engine.Captured.Messages(LogLevel.Warning), m => m.Contains("changed on the server", StringComparison.Ordinal));
        Assert.DoesNotContain(Requests, r => r.StartsWith(ArchiveGet(206), StringComparison.Ordinal));
        AssertCacheHolds(NewRes, newer);
    }

    [Fact]
    public void A_local_archive_as_long_as_the_remote_one_is_not_unpacked_once_the_server_replaced_it()
    {
        ServeConfig(NewRes);
        PublishArchive(files: 3, size: 8192);
        Directory.CreateDirectory(CacheFolder);
        File.Copy(ServedArchive, LocalArchive);
        KeptValidator.KeepFromServer(KeptValidator.ArchiveUrl(BaseUrl, PackageRes, NewRes), LocalArchive);
        // A smaller archive, so the old local copy is longer than the one the server now has.
        Dictionary<string, byte[]> newer = OtherFiles(2, 4096);
        Server.ReplaceFile(ServedRelative, OtherArchive(newer));

        CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateComplete], Events);
        Assert.Contains(Requests, r => r.StartsWith(ArchiveGet(200), StringComparison.Ordinal));
        AssertCacheHolds(NewRes, newer);
    }

    [Fact]
    public void A_complete_archive_that_differs_from_the_servers_digest_never_reaches_the_cache()
    {
        ServeConfig(NewRes);
        Dictionary<string, byte[]> files = PublishArchive(files: 3, size: 8192);
        Directory.CreateDirectory(CacheFolder);
        byte[] damaged = File.ReadAllBytes(ServedArchive);
        damaged[damaged.Length / 2] ^= 0xFF; // inside a stored file: the zip still opens
        File.WriteAllBytes(LocalArchive, damaged);
        KeptValidator.KeepFromServer(KeptValidator.ArchiveUrl(BaseUrl, PackageRes, NewRes), LocalArchive);

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUnzipRes, UpdateFailed], Events);
        Assert.Equal("Archive digest mismatch: " + UpdateArchives.FileName(PackageRes, NewRes), manager.Error);
        Assert.True(manager.CanRetry);
        Assert.All(files.Keys, name => Assert.False(File.Exists(Path.Combine(CacheFolder, name)), name + " was unpacked"));
        Assert.False(File.Exists(LocalArchive), "the damaged archive is dropped, so the retry downloads it again");

        manager.StartUpdate();
        RunToRest();

        Assert.Equal(UpdateComplete, Events[^1]);
        AssertCacheHolds(NewRes, files);
    }

    [Fact]
    public void A_server_without_validators_never_has_a_local_copy_of_full_length_taken_as_finished()
    {
        // A bare server that offers ranges and nothing else: nothing proves the local copy is the current
        // archive, so one as long as it is fetched again rather than unpacked.
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        ContentServer bare = StartBare(Served, log);
        try
        {
            ServeConfig(NewRes);
            PublishArchive(files: 3, size: 8192);
            Directory.CreateDirectory(CacheFolder);
            File.Copy(ServedArchive, LocalArchive);
            Dictionary<string, byte[]> newer = OtherFiles(2, 4096);
            UpdateArchives.WriteZip(ServedArchive, UpdateArchives.Manifest(NewRes, newer), newer);

            CreateManager(m => m.PublicArchiveServer = bare.BaseAddress.ToString().TrimEnd('/'));
            RunToRest();

            Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateComplete], Events);
            Assert.Contains(log, r => r.StartsWith(ArchiveGet(200), StringComparison.Ordinal));
            AssertCacheHolds(NewRes, newer);
        }
        finally
        {
            Stop(bare);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Against_a_plain_static_file_server_a_partial_archive_resumes_only_while_it_is_the_same(bool replaced)
    {
        StaticFileHost host = StartStatic(Served);
        try
        {
            ServeConfig(NewRes);
            Dictionary<string, byte[]> files = PublishArchive(files: 3, size: 64 * 1024);
            Directory.CreateDirectory(CacheFolder);
            File.WriteAllBytes(LocalArchive, File.ReadAllBytes(ServedArchive)[..100_000]);
            KeptValidator.KeepFromServer(KeptValidator.ArchiveUrl(host.BaseUrl, PackageRes, NewRes), LocalArchive);
            if (replaced)
            {
                files = OtherFiles(3, 64 * 1024);
                File.WriteAllBytes(ServedArchive, OtherArchive(files));
                File.SetLastWriteTimeUtc(ServedArchive, DateTime.UtcNow.AddMinutes(1));
            }

            CreateManager(m => m.PublicArchiveServer = host.BaseUrl);
            RunToRest();

            Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateComplete], Events);
            AssertCacheHolds(NewRes, files);
            Assert.Equal(replaced, Engine.Captured.Messages(LogLevel.Warning).Any(m => m.Contains("changed on the server", StringComparison.Ordinal)));
        }
        finally
        {
            StopStatic(host);
        }
    }

    private static StaticFileHost StartStatic(string root) => StaticFileHost.StartAsync(root).GetAwaiter().GetResult();

    private static void StopStatic(StaticFileHost host) => host.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_archive_republished_between_the_probe_and_the_download_is_fetched_whole(bool corrupted)
    {
        ServeConfig(NewRes);
        PublishArchive(files: 4, size: 64 * 1024);
        Directory.CreateDirectory(CacheFolder);
        File.WriteAllBytes(LocalArchive, File.ReadAllBytes(ServedArchive)[..100_000]);
        KeptValidator.KeepFromServer(KeptValidator.ArchiveUrl(BaseUrl, PackageRes, NewRes), LocalArchive);
        Dictionary<string, byte[]> newer = OtherFiles(4, 64 * 1024);
        byte[] republished = OtherArchive(newer);
        if (corrupted)
            republished[republished.Length / 3] ^= 0xFF; // inside a stored file: the archive still opens
        // The probe still sees the archive the partial file belongs to; the download that follows does not.
        Server.Faults.ReplaceAfterNext("/" + ServedRelative, republished);

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Contains(Requests, r => r.StartsWith(ArchiveGet(200), StringComparison.Ordinal));
        Assert.DoesNotContain(Requests, r => r.StartsWith(ArchiveGet(206), StringComparison.Ordinal));
        if (corrupted)
        {
            // Whole, but damaged: the check after unpacking refuses it.
            Assert.Equal(UpdateFailed, Events[^1]);
            Assert.StartsWith("Md5 Mismatch: ", manager.Error);
        }
        else
        {
            Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateComplete], Events);
            AssertCacheHolds(NewRes, newer);
        }
    }

    /// <summary>Serves a configuration whose entry gives <paramref name="digest"/> for the archive.</summary>
    private void ServeConfigWithDigest(string digest) =>
        Server.VersionConfig = System.Text.Json.JsonSerializer.Serialize(new
        {
            versions = new[]
            {
                new
                {
                    bundleId = Vorn.Engine.Platform.Application.Identifier, version = "1.0.0", res = NewRes, appUrl = "", review = "",
                    server = 0, encrypt = false,
                    archives = new Dictionary<string, string> { [UpdateArchives.FileName(PackageRes, NewRes)] = digest },
                },
            },
        });

    private static string Sha256Digest(byte[] bytes) =>
        "sha-256=:" + Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(bytes)) + ":";

    [Fact]
    public void An_archive_matching_the_digest_the_configuration_gives_is_unpacked()
    {
        Dictionary<string, byte[]> files = PublishArchive(files: 3, size: 8192);
        ServeConfigWithDigest(Sha256Digest(File.ReadAllBytes(ServedArchive)));

        CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateComplete], Events);
        AssertCacheHolds(NewRes, files);
    }

    [Theory]
    [InlineData(false, "Archive digest mismatch: update_1.0.0.0_1.0.0.5.zip")]
    [InlineData(true, "The digest of update_1.0.0.0_1.0.0.5.zip in the version configuration is not \"sha-256=:base64:\"")]
    public void An_archive_the_configurations_digest_does_not_describe_never_reaches_the_cache(bool malformed, string error)
    {
        Dictionary<string, byte[]> files = PublishArchive(files: 3, size: 8192);
        ServeConfigWithDigest(malformed ? "md5=abc" : Sha256Digest([1, 2, 3]));

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal(UpdateFailed, Events[^1]);
        Assert.DoesNotContain(CheckMd5, Events);
        Assert.Equal(error, manager.Error);
        Assert.True(manager.CanRetry);
        Assert.All(files.Keys, name => Assert.False(File.Exists(Path.Combine(CacheFolder, name)), name + " was unpacked"));
    }

    private static ContentServer StartBare(string root, System.Collections.Concurrent.ConcurrentQueue<string> log) =>
        ContentServer.StartAsync(new ContentServerOptions { Root = root, SendValidators = false, RequestLog = log.Enqueue })
            .GetAwaiter().GetResult();

    private static void Stop(ContentServer server) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
