using System.Collections;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using System.Text;
using Vorn.Engine.Loop;
using Vorn.Engine.Networking;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Tests.Networking;

public sealed class WebRequestTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<IDisposable> _cleanup = [];

    public void Dispose()
    {
        foreach (IDisposable d in _cleanup)
            d.Dispose();
        _engine.Dispose();
    }

    private RawHttpServer Serve(RawHttpServer.Responder respond)
    {
        var server = new RawHttpServer(respond);
        _cleanup.Add(server);
        return server;
    }

    private WebRequest Track(WebRequest request)
    {
        _cleanup.Add(request);
        return request;
    }

    internal static void StepUntil(TestEngine engine, Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            engine.Step(1, 0.016);
            Thread.Sleep(2);
        }
        Assert.True(condition(), "gave up waiting");
    }

    private WebRequest Run(WebRequest request)
    {
        WebRequestOperation op = request.Send();
        StepUntil(_engine, () => op.IsDone);
        return request;
    }

    [Fact]
    public void GetDeliversTextStatusAndHeadersAndCompletesInsideAFrame()
    {
        RawHttpServer server = Serve((req, s, _) =>
            RawHttpServer.WriteAsync(s, 200, "OK", Encoding.UTF8.GetBytes("héllo"), ("X-Served-By", "test")));
        WebRequest request = Track(WebRequest.Get(server.Url + "version?t=1"));
        request.SetRequestHeader("X-Token", "abc");
        WebRequestOperation op = request.Send();
        bool? completedInFrame = null;
        op.Completed += _ => completedInFrame = GameLoop.InFrame;
        Assert.False(op.IsDone);

        StepUntil(_engine, () => op.IsDone);

        Assert.True(completedInFrame);
        Assert.Same(request, op.Request);
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Error);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal("héllo", request.Text);
        Assert.Equal(6, request.ExpectedContentLength);
        Assert.Equal("test", request.GetResponseHeader("x-served-by"));
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(1f, request.UploadProgress);
        RawHttpRequest seen = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/version?t=1", "abc"), (seen.Method, seen.Target, seen.Header("X-Token")));
    }

    [Theory]
    [InlineData(400, "Bad Request")]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void AStatusOf400AndAboveIsAnHttpErrorWithTheBodyStillReadable(int status, string reason)
    {
        RawHttpServer server = Serve((_, s, _) => RawHttpServer.WriteAsync(s, status, reason, "no such thing"u8.ToArray()));

        WebRequest request = Run(Track(WebRequest.Get(server.Url + "missing")));

        Assert.Equal($"HTTP/1.1 {status} {reason}", request.Error);
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal("no such thing", request.Text);
    }

    [Fact]
    public void ARefusedConnectionIsANetworkError()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        WebRequest request = Run(Track(WebRequest.Get($"http://127.0.0.1:{port}/")));

        Assert.Equal("Cannot connect to destination host", request.Error);
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(0, request.StatusCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTimeLimitCoversTheWholeRequest(bool stallInsideTheBody)
    {
        RawHttpServer server = Serve(async (_, s, stopping) =>
        {
            if (stallInsideTheBody)
            {
                await RawHttpServer.WriteHeadAsync(s, 200, "OK", ("Content-Length", "1000"));
                await s.WriteAsync(new byte[10], stopping);
            }
            await Task.Delay(Timeout.Infinite, stopping);
        });
        WebRequest request = Track(WebRequest.Get(server.Url));
        request.TimeoutSeconds = 1;

        Run(request);

        Assert.Equal("Request timeout", request.Error);
        Assert.True(request.IsNetworkError);
    }

    [Fact]
    public void ABodyCutShortOfItsLengthIsANetworkErrorNotASuccess()
    {
        RawHttpServer server = Serve(async (_, s, _) =>
        {
            await RawHttpServer.WriteHeadAsync(s, 200, "OK", ("Content-Length", "1000"));
            await s.WriteAsync(new byte[300]);
        });
        var handler = new RecordingHandler();
        WebRequest request = Track(WebRequest.Get(server.Url));
        request.DownloadHandler = handler;

        Run(request);

        Assert.Equal("Failed to receive data", request.Error);
        Assert.True(request.IsNetworkError);
        Assert.Equal(300, handler.Body.Length);
        Assert.DoesNotContain("complete", handler.Calls);
    }

    [Fact]
    public void HeadReportsTheLengthWithoutABody()
    {
        RawHttpServer server = Serve((_, s, _) => RawHttpServer.WriteHeadAsync(s, 200, "OK", ("Content-Length", "41943040")));
        var handler = new RecordingHandler();
        WebRequest request = Track(WebRequest.Head(server.Url + "update_1_2.zip"));
        request.DownloadHandler = handler;

        Run(request);

        Assert.Null(request.Error);
        Assert.Equal("HEAD", Assert.Single(server.Requests).Method);
        Assert.Equal(41943040, request.ExpectedContentLength);
        Assert.Equal("41943040", request.GetResponseHeader("Content-Length"));
        Assert.Equal(["length", "complete"], handler.Calls);
        Assert.Equal(41943040, handler.ContentLength);
        Assert.Equal(0, request.DownloadedBytes);
    }

    [Fact]
    public void ARangeHeaderGetsThePartialTail()
    {
        byte[] file = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        RawHttpServer server = Serve((req, s, _) =>
        {
            int from = int.Parse(req.Header("Range")!["bytes=".Length..^1]);
            return RawHttpServer.WriteAsync(s, 206, "Partial Content", file[from..], ("Content-Range", $"bytes {from}-999/1000"));
        });
        WebRequest request = Track(WebRequest.Get(server.Url + "archive.zip"));
        request.SetRequestHeader("Range", "bytes=600-");

        Run(request);

        Assert.Null(request.Error);
        Assert.Equal(206, request.StatusCode);
        Assert.Equal(400, request.ExpectedContentLength);
        Assert.Equal("bytes 600-999/1000", request.GetResponseHeader("Content-Range"));
        Assert.Equal(file[600..], request.Data);
    }

    [Fact]
    public void AMultipartPostArrivesWithNamesFileNameTypeAndBytesIntact()
    {
        RawHttpServer server = Serve((_, s, _) => RawHttpServer.WriteAsync(s, 200, "OK", "stored"u8.ToArray()));
        // every byte value, and the part delimiter's own opening inside the data
        byte[] picture = [.. Enumerable.Range(0, 256).Select(i => (byte)i), .. "\r\n--"u8, 0, 13, 10];
        var form = new MultipartForm();
        form.AddField("note", "a text field");
        form.AddBinaryData("avatar", picture, "3_sid42_pid7.png", "image/png");

        WebRequest request = Run(Track(WebRequest.Post(server.Url + "index.php/SLGAdmin/photo/upload", form)));

        Assert.Null(request.Error);
        Assert.Equal("stored", request.Text);
        RawHttpRequest seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        List<FormPart> parts = FormPart.Parse(seen);
        Assert.Equal(2, parts.Count);
        Assert.Equal(("note", null), (parts[0].Name, parts[0].FileName));
        Assert.Equal("a text field", Encoding.UTF8.GetString(parts[0].Content));
        Assert.Equal(("avatar", "3_sid42_pid7.png", "image/png"), (parts[1].Name, parts[1].FileName, parts[1].ContentType));
        Assert.Equal(picture, parts[1].Content);
    }

    [Fact]
    public void AFileUrlIsReadFromDisk()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vorn http " + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "res Version.txt");
            byte[] bytes = Enumerable.Range(0, 200_000).Select(i => (byte)(i % 253)).ToArray();
            File.WriteAllBytes(path, bytes);

            WebRequest found = Run(Track(WebRequest.Get(new Uri(path).AbsoluteUri)));
            string missingPath = Path.Combine(folder, "gone.txt");
            WebRequest missing = Run(Track(WebRequest.Get(new Uri(missingPath).AbsoluteUri)));

            Assert.Null(found.Error);
            Assert.Equal(200, found.StatusCode);
            Assert.Equal(bytes.Length, found.ExpectedContentLength);
            Assert.Equal(bytes, found.Data);
            Assert.Equal("Cannot open file " + missingPath, missing.Error);
            Assert.True(missing.IsNetworkError);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void AFrameRoutineYieldsTheSentRequest()
    {
        RawHttpServer server = Serve((_, s, _) => RawHttpServer.WriteAsync(s, 200, "OK", "1.0.2.0"u8.ToArray()));
        var fetcher = new GameObject("fetcher").AddComponent<Fetcher>();
        fetcher.StartCoroutine(fetcher.Fetch(server.Url));

        StepUntil(_engine, () => fetcher.Result is not null);

        Assert.Equal("1.0.2.0", fetcher.Result);
    }

    private sealed class Fetcher : Behaviour
    {
        public string? Result { get; private set; }

        public IEnumerator Fetch(string url)
        {
            using WebRequest request = WebRequest.Get(url);
            yield return request.Send();
            Result = request.Error ?? request.Text;
        }
    }
}
