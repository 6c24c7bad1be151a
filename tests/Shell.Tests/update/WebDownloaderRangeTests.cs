using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Vorn.Engine.Networking;
using Vorn.Shell.Update;
using EngineWebRequest = Vorn.Engine.Networking.WebRequest;
using Time = Vorn.Engine.Timing.Time;

namespace Vorn.Shell.Tests.Update;

/// <summary>The archive download: resume with a range, servers that answer otherwise, broken transfers.</summary>
public sealed class WebDownloaderRangeTests : WebDownloaderTestsBase
{
    private const int MiB = 1024 * 1024;
    private static readonly Lazy<byte[]> s_archive = new(() =>
    {
        var bytes = new byte[40 * MiB];
        new Random(4040).NextBytes(bytes);
        return bytes;
    });

    private readonly string _local;

    public WebDownloaderRangeTests()
    {
        File.WriteAllBytes(Path.Combine(Served, "update_1_2.zip"), s_archive.Value);
        _local = Path.Combine(Root, "update_1_2.zip");
    }

    private static byte[] Archive => s_archive.Value;

    private string ArchiveUrl => BaseUrl + "/update_1_2.zip";

    /// <summary>What the handler showed at the moment the response's length became known.</summary>
    private sealed record AtStart(long FileSize, long CurrentSize, float Progress);

    private (EngineWebRequest Request, DownloadHandlerFileRange Handler, List<AtStart> Starts) Prepare(string url)
    {
        EngineWebRequest request = EngineWebRequest.Get(url);
        var handler = new DownloadHandlerFileRange(_local, request);
        request.DownloadHandler = handler;
        var starts = new List<AtStart>();
        handler.StartDownloadEvent += () => starts.Add(new AtStart(handler.FileSize, handler.CurrentSize, handler.DownloadProgress));
        return (request, handler, starts);
    }

    private void RunToEnd(EngineWebRequest request, double delta = 0.1)
    {
        WebRequestOperation operation = request.Send();
        StepUntil(() => operation.IsDone, delta);
    }

    private static void AssertHoldsArchive(string path)
    {
        byte[] local = File.ReadAllBytes(path);
        Assert.Equal(Archive.Length, local.Length);
        Assert.Equal(MD5.HashData(Archive), MD5.HashData(local));
    }

    [Fact]
    public void A_partial_archive_is_continued_from_its_end_and_starts_at_its_old_share()
    {
        File.WriteAllBytes(_local, Archive.AsSpan(0, 25 * MiB).ToArray());
        var (request, handler, starts) = Prepare(ArchiveUrl);
        using (request)
        {
            Assert.Equal("bytes=26214400-", request.GetRequestHeader("Range"));
            Assert.Equal(25L * MiB, handler.LocalFileSize);

            float sentAt = Time.GameTime;
            var speeds = new List<(float Elapsed, float Speed)>();
            WebRequestOperation operation = request.Send();
            StepUntil(() =>
            {
                speeds.Add((Time.GameTime - sentAt, handler.Speed));
                return operation.IsDone;
            }, delta: 0.05);

            Assert.Null(request.Error);
            Assert.Equal(206, request.StatusCode);
            Assert.Equal([new AtStart(40L * MiB, 25L * MiB, 0.625f)], starts);
            Assert.All(speeds.Where(s => s.Elapsed < 1f), s => Assert.Equal(0f, s.Speed));
            Assert.Equal(1f, handler.DownloadProgress);
            Assert.Equal(0f, handler.Speed);
            Assert.Empty(request.Data);
        }
        AssertHoldsArchive(_local);
    }

    [Fact]
    public void A_server_that_ignores_the_range_restarts_the_file_instead_of_appending_a_second_copy()
    {
        File.WriteAllBytes(_local, new byte[25 * MiB]);
        Server.Faults.IgnoreRanges();
        var (request, _, starts) = Prepare(ArchiveUrl);
        using (request)
        {
            RunToEnd(request);

            Assert.Null(request.Error);
            Assert.Equal(200, request.StatusCode);
            Assert.Equal([new AtStart(40L * MiB, 0, 0f)], starts);
        }
        AssertHoldsArchive(_local);
    }

    [Fact]
    public void A_partial_file_longer_than_the_archive_is_emptied_so_the_next_try_starts_over()
    {
        File.WriteAllBytes(_local, new byte[41 * MiB]);
        var (first, _, _) = Prepare(ArchiveUrl);
        using (first)
        {
            RunToEnd(first);
            Assert.Equal(416, first.StatusCode);
        }
        Assert.Equal(0, new FileInfo(_local).Length);

        var (second, _, _) = Prepare(ArchiveUrl);
        using (second)
        {
            RunToEnd(second);
            Assert.Null(second.Error);
        }
        AssertHoldsArchive(_local);
    }

    [Fact]
    public void A_transfer_cut_mid_body_leaves_a_partial_file_that_the_next_handler_completes()
    {
        var (first, firstHandler, _) = Prepare(ArchiveUrl);
        Assert.Equal("bytes=0-", first.GetRequestHeader("Range"));
        Assert.Equal(0f, firstHandler.DownloadProgress);
        Server.Faults.CutNext(5 * MiB);
        using (first)
        {
            RunToEnd(first);
            Assert.True(first.IsNetworkError);
        }
        byte[] partial = File.ReadAllBytes(_local);
        Assert.InRange(partial.Length, 0, 5 * MiB);
        Assert.True(partial.AsSpan().SequenceEqual(Archive.AsSpan(0, partial.Length)));

        var (second, _, starts) = Prepare(ArchiveUrl);
        using (second)
        {
            Assert.Equal($"bytes={partial.Length}-", second.GetRequestHeader("Range"));
            RunToEnd(second);
            Assert.Null(second.Error);
            Assert.Equal([new AtStart(40L * MiB, partial.Length, (float)partial.Length / (40 * MiB))], starts);
        }
        AssertHoldsArchive(_local);
    }

    [Theory]
    // An error page is not part of the archive.
    [InlineData("404 Not Found", "", "not found", false, "HELLO")]
    // A tail that starts inside the partial file replaces what follows its start.
    [InlineData("206 Partial Content", "Content-Range: bytes 3-7/8\r\n", "LOWOR", true, "HELLOWOR")]
    // A tail that starts past the end of the partial file would leave a hole: refused.
    [InlineData("206 Partial Content", "Content-Range: bytes 9-10/11\r\n", "XY", false, "HELLO")]
    public void Answers_other_than_the_requested_tail_never_corrupt_the_partial_file(
        string status, string extraHeaders, string body, bool succeeds, string expected)
    {
        File.WriteAllText(_local, "HELLO");
        using var server = new OneAnswerServer($"HTTP/1.1 {status}\r\n{extraHeaders}Content-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
        var (request, _, _) = Prepare(server.Url);
        using (request)
        {
            Assert.Equal("bytes=5-", request.GetRequestHeader("Range"));
            RunToEnd(request);
            Assert.Equal(succeeds, request.Error is null);
        }
        Assert.Equal(expected, File.ReadAllText(_local));
    }

    [Fact]
    public void Disposing_the_request_closes_the_file_and_keeps_what_was_there()
    {
        File.WriteAllText(_local, "HELLO");
        var (request, _, _) = Prepare(ArchiveUrl);
        request.Dispose();

        // Exclusive access is granted only once the handler's own handle is gone.
        using (new FileStream(_local, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
        Assert.Equal("HELLO", File.ReadAllText(_local));
    }

    /// <summary>Answers the first request on a loopback port with fixed bytes, whatever it asked.</summary>
    private sealed class OneAnswerServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Task _serving;

        public OneAnswerServer(string response)
        {
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/archive.zip";
            _serving = Task.Run(async () =>
            {
                using TcpClient client = await _listener.AcceptTcpClientAsync();
                NetworkStream stream = client.GetStream();
                var request = new StringBuilder();
                var buffer = new byte[4096];
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int read = await stream.ReadAsync(buffer);
                    if (read == 0)
                        return;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
                client.Client.Shutdown(SocketShutdown.Send);
            });
        }

        public string Url { get; }

        public void Dispose()
        {
            _listener.Stop();
            _serving.Wait(TimeSpan.FromSeconds(5));
        }
    }
}
