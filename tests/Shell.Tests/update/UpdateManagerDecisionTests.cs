using System.IO.Compression;
using Vorn.Engine.Platform;
using Vorn.Shell.Sdk;
using Vorn.Shell.Tests.Sdk;
using Vorn.Shell.Update;
using static Vorn.Shell.Update.EUpdateEvent;

namespace Vorn.Shell.Tests.Update;

/// <summary>What the probe's answer leads to: the tip size on mobile data and the free-space rule.</summary>
public sealed class UpdateManagerDecisionTests : UpdateManagerTestsBase
{
    private const long Tip = 10_485_760;
    private const long Floor = 52_428_800;

    /// <summary>Publishes an archive of <paramref name="size"/> bytes (content never unpacked here) and keeps <paramref name="local"/> bytes of it in the cache.</summary>
    private void PublishSized(long size, long local)
    {
        string served = UpdateArchives.ServedPath(Served, PackageRes, NewRes);
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        using (FileStream file = File.Create(served))
            file.SetLength(size);
        if (local > 0)
        {
            Directory.CreateDirectory(CacheFolder);
            using (FileStream part = File.Create(Path.Combine(CacheFolder, UpdateArchives.FileName(PackageRes, NewRes))))
                part.SetLength(local);
            KeptValidator.KeepFromServer(KeptValidator.ArchiveUrl(BaseUrl, PackageRes, NewRes), Path.Combine(CacheFolder, UpdateArchives.FileName(PackageRes, NewRes)));
        }
        ServeConfig(NewRes);
    }

    private void RunToDecision() => StepUntil(() => Events.Count >= 2, "the decision after the probe");

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, Tip, 1, StartUpdateRes)] // 10,485,759 left
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, Tip, 0, NeedUpdateRes)] // 10,485,760 left
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, Tip + 5, 5, NeedUpdateRes)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 3 * Tip, 0, StartUpdateRes)]
    public void Mobile_data_asks_from_the_tip_size_on_and_wifi_never(NetworkReachability network, long size, long local, EUpdateEvent expected)
    {
        PublishSized(size, local);
        Application.InternetReachability = network;

        UpdateManager manager = CreateManager();
        RunToDecision();

        Assert.Equal([StartGetVersion, expected], Events.Take(2));
        Assert.Equal(size, manager.UpdateProgress.sizeToDownload);
        Assert.False(manager.CanRetry);
    }

    [Theory]
    // archive size, free space reported by the SDK, expected decision
    [InlineData(1000, Floor, ShortOfSpace)]
    [InlineData(1000, Floor + 1, StartUpdateRes)]
    [InlineData(20_000_000, 60_000_000, ShortOfSpace)]
    [InlineData(20_000_000, 60_000_001, StartUpdateRes)]
    public void Free_space_must_exceed_three_times_the_remaining_size_and_50_MiB(long size, long free, EUpdateEvent expected)
    {
        PublishSized(size, 0);
        SDKPlugin.Attach(new RecordingBridge { Answers = { ["getFreeSpace"] = free } });

        UpdateManager manager = CreateManager();
        RunToDecision();

        Assert.Equal([StartGetVersion, expected], Events.Take(2));
        Assert.Equal(expected == ShortOfSpace, manager.CanRetry);
    }

    [Theory]
    [InlineData(Floor, ShortOfSpace)]
    [InlineData(Floor + 1, StartUnzipRes)]
    public void A_complete_local_archive_still_needs_room_to_unpack(long free, EUpdateEvent expected)
    {
        PublishSized(1000, 1000);
        SDKPlugin.Attach(new RecordingBridge { Answers = { ["getFreeSpace"] = free } });

        CreateManager();
        RunToDecision();

        Assert.Equal([StartGetVersion, expected], Events.Take(2));
    }

    [Fact]
    public void The_confirmed_download_of_a_large_archive_runs_to_completion()
    {
        ServeConfig(NewRes);
        Dictionary<string, byte[]> files = PublishArchive(files: 2, size: 6 * 1024 * 1024);
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;

        UpdateManager manager = CreateManager();
        RunToRest();
        Assert.Equal([StartGetVersion, NeedUpdateRes], Events);

        manager.StartDownloadRes();
        RunToRest();

        Assert.Equal([StartGetVersion, NeedUpdateRes, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateComplete], Events);
        AssertCacheHolds(NewRes, files);
    }

    [Theory]
    // free space reported by the SDK, expected decision: the archive is tiny, its entry declares 60 MiB
    [InlineData(60L * 1024 * 1024, ShortOfSpace)]
    [InlineData(60L * 1024 * 1024 + 1, StartUnzipRes)]
    public void A_complete_local_archive_needs_room_for_what_its_entries_declare(long free, EUpdateEvent expected)
    {
        string served = UpdateArchives.ServedPath(Served, PackageRes, NewRes);
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        using (var zip = new ZipArchive(File.Create(served), ZipArchiveMode.Create))
        using (Stream entry = zip.CreateEntry("zeros.ab", CompressionLevel.SmallestSize).Open())
            entry.Write(new byte[60 * 1024 * 1024]);
        Assert.InRange(new FileInfo(served).Length, 1, 1024 * 1024);
        Directory.CreateDirectory(CacheFolder);
        string local = Path.Combine(CacheFolder, UpdateArchives.FileName(PackageRes, NewRes));
        File.Copy(served, local);
        // As an earlier run left it: the archive beside the validator its probe kept.
        KeptValidator.KeepFromServer(KeptValidator.ArchiveUrl(BaseUrl, PackageRes, NewRes), local);
        ServeConfig(NewRes);
        SDKPlugin.Attach(new RecordingBridge { Answers = { ["getFreeSpace"] = free } });

        CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, expected], Events.Take(2));
    }
}
