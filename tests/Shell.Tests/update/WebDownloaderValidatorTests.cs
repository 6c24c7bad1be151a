using System.Security.Cryptography;
using Vorn.Engine.Networking;
using Vorn.Shell.Update;
using EngineWebRequest = Vorn.Engine.Networking.WebRequest;

namespace Vorn.Shell.Tests.Update;

/// <summary>
/// The archive download against a real content server that names its files (ETag, Last-Modified, Repr-Digest):
/// resume only the same archive, start over on another, and give up on a request that goes silent.
/// </summary>
public sealed class WebDownloaderValidatorTests : WebDownloaderTestsBase
{
    private const int Size = 512 * 1024;
    private readonly string _local;

    public WebDownloaderValidatorTests()
    {
        File.WriteAllBytes(Path.Combine(Served, "a.zip"), Bytes(1));
        _local = Path.Combine(Root, "a.zip");
    }

    private string Url => BaseUrl + "/a.zip";

    private static byte[] Bytes(int seed)
    {
        var bytes = new byte[Size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private ArchiveValidator Probe()
    {
        using EngineWebRequest head = EngineWebRequest.Head(Url);
        head.SendAndWait();
        Assert.Null(head.Error);
        return ArchiveValidator.FromResponse(head);
    }

    private EngineWebRequest Download(Action<EngineWebRequest>? configure = null)
    {
        EngineWebRequest request = EngineWebRequest.Get(Url);
        request.DownloadHandler = new DownloadHandlerFileRange(_local, request);
        configure?.Invoke(request);
        WebRequestOperation operation = request.Send();
        StepUntil(() => operation.IsDone);
        return request;
    }

    [Fact]
    public void The_probe_reads_a_strong_tag_a_date_the_length_and_the_digest()
    {
        ArchiveValidator validator = Probe();

        Assert.StartsWith("\"", validator.ETag);
        Assert.EndsWith("GMT", validator.LastModified);
        Assert.Equal(Size, validator.Length);
        Assert.Equal(new ArchiveDigest("sha-256", Convert.ToBase64String(SHA256.HashData(Bytes(1)))), validator.Digest);
        Assert.Equal(validator.ETag, validator.IfRange);
    }

    [Fact]
    public void A_partial_file_of_the_same_archive_resumes_with_if_range()
    {
        ArchiveValidator validator = Probe();
        File.WriteAllBytes(_local, Bytes(1)[..100_000]);
        validator.Save(_local);

        using EngineWebRequest request = Download();

        Assert.Null(request.Error);
        Assert.Equal(validator.ETag, request.GetRequestHeader("If-Range"));
        Assert.Equal(206, request.StatusCode);
        Assert.Equal(Bytes(1), File.ReadAllBytes(_local));
    }

    [Fact]
    public void A_partial_file_of_an_archive_replaced_since_gets_the_whole_new_one()
    {
        ArchiveValidator old = Probe();
        File.WriteAllBytes(_local, Bytes(1)[..100_000]);
        old.Save(_local);
        Server.ReplaceFile("a.zip", Bytes(2));

        using EngineWebRequest request = Download();

        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(Bytes(2), File.ReadAllBytes(_local));
        Assert.True(ArchiveValidator.Load(_local)!.SameState(Probe()), "the file now belongs to the new archive");
    }

    [Fact]
    public void A_tail_of_another_archive_from_a_server_that_ignores_if_range_is_refused_and_the_file_emptied()
    {
        File.WriteAllBytes(_local, Bytes(1)[..100_000]);
        Probe().Save(_local);
        Server.ReplaceFile("a.zip", Bytes(2));

        // What a server that drops If-Range answers: the tail of the new archive, under the new archive's tag.
        // Asking with the new tag makes ours answer the same way.
        string newTag = Probe().ETag;
        using EngineWebRequest request = Download(r => r.SetRequestHeader("If-Range", newTag));

        Assert.NotNull(request.Error);
        Assert.Equal(0, new FileInfo(_local).Length);
        Assert.Null(ArchiveValidator.Load(_local));
    }

    [Fact]
    public void A_request_that_gets_no_byte_for_the_stretch_fails_as_stalled()
    {
        Server.Faults.Stall(pathPrefix: "/a.zip");

        using EngineWebRequest request = Download(r => r.StallTimeoutSeconds = 0.3);

        Assert.Equal("No data received for 0.3 seconds", request.Error);
        Assert.True(request.IsNetworkError);
    }

    [Fact]
    public void A_body_that_stops_arriving_fails_as_stalled_and_keeps_what_arrived()
    {
        Server.Faults.StallBodyAfter(200_000, pathPrefix: "/a.zip");

        using EngineWebRequest request = Download(r => r.StallTimeoutSeconds = 0.3);

        Assert.Equal("No data received for 0.3 seconds", request.Error);
        long kept = new FileInfo(_local).Length;
        Assert.InRange(kept, 1, 200_000);
        Assert.Equal(Bytes(1)[..(int)kept], File.ReadAllBytes(_local));
    }

    [Fact]
    public void A_main_thread_that_keeps_the_body_waiting_is_not_taken_for_a_silent_server()
    {
        // Far more than the request holds for the main thread, so the transfer pauses until frames take it.
        var big = new byte[24 * 1024 * 1024];
        new Random(7).NextBytes(big);
        File.WriteAllBytes(Path.Combine(Served, "big.zip"), big);
        using EngineWebRequest request = EngineWebRequest.Get(BaseUrl + "/big.zip");
        request.DownloadHandler = new DownloadHandlerFileRange(_local, request);
        request.StallTimeoutSeconds = 0.3;

        WebRequestOperation operation = request.Send();
        Thread.Sleep(1500); // no frame: nothing is taken, the transfer waits
        StepUntil(() => operation.IsDone);

        Assert.Null(request.Error);
        Assert.Equal(big.Length, new FileInfo(_local).Length);
    }
}
