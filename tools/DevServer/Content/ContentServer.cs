using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Vorn.DevServer.Content;

/// <summary>
/// The content server on loopback: the version configuration, the files of a served root (update archives with
/// HEAD and ranged GET), the ping, the usage-log endpoint and the avatar upload, plus fault switches for tests.
/// Start with <see cref="StartAsync"/>, stop with <see cref="DisposeAsync"/>. Requests are served on thread-pool
/// threads; every public member is thread-safe.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private const string LogPath = "/index.php/Api/maintain/gameLogRecord";
    private const string UploadPath = "/index.php/SLGAdmin/photo/upload";
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();
    private static readonly JsonSerializerOptions ReportJson = new(JsonSerializerOptions.Web) { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly WebApplication _app;
    private readonly ContentServerOptions _options;
    private readonly string _versionConfigFile;
    private readonly Lock _reportsLock = new();
    private readonly List<LogReport> _reports = [];
    private readonly FileValidators _validators = new();
    private readonly TokenBucket? _pace;
    private volatile string? _versionConfig;
    private int _disposed;

    private ContentServer(WebApplication app, ContentServerOptions options, string root)
    {
        _app = app;
        _options = options;
        _versionConfig = options.VersionConfig;
        Root = root;
        _versionConfigFile = Path.GetFullPath(Path.Combine(root, options.VersionConfigFile));
        UploadsFolder = Path.GetFullPath(options.UploadsFolder ?? Path.Combine(root, "uploads"));
        if (options.BytesPerSecond > 0)
            _pace = new TokenBucket(options.BytesPerSecond, System.Diagnostics.Stopwatch.GetTimestamp());
        app.Run(HandleAsync);
    }

    /// <summary>"http://127.0.0.1:{port}" with the port actually bound; valid once started.</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>Full path of the served root.</summary>
    public string Root { get; }

    /// <summary>Full path of the folder that receives avatar uploads (created on the first upload).</summary>
    public string UploadsFolder { get; }

    /// <summary>Bytes a second the files' bodies are held to; 0 when they are not paced.</summary>
    public long BytesPerSecond => _pace?.BytesPerSecond ?? 0;

    /// <summary>How many body writes so far waited for the pace; always 0 when the bodies are not paced.</summary>
    public long PacedWaits => _pace?.Waits ?? 0;

    /// <summary>Fault switches, settable while the server runs.</summary>
    public FaultSwitches Faults { get; } = new();

    /// <summary>The version configuration served as plain JSON; null serves the configured file instead.</summary>
    public string? VersionConfig
    {
        get => _versionConfig;
        set => _versionConfig = value;
    }

    /// <summary>A snapshot of every usage report received so far, in arrival order.</summary>
    public IReadOnlyList<LogReport> Reports
    {
        get
        {
            lock (_reportsLock)
                return [.. _reports];
        }
    }

    /// <summary>Binds 127.0.0.1 at the options' port and starts serving.</summary>
    public static async Task<ContentServer> StartAsync(ContentServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(options.BytesPerSecond);
        string root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"The served root {root} does not exist.");

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.Limits.MaxRequestBodySize = options.MaxUploadBytes;
            kestrel.AddServerHeader = false;
        });
        // A request held by a stall must not keep a stopping server alive for long.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));

        var server = new ContentServer(builder.Build(), options, root);
        await server._app.StartAsync(cancellationToken);
        string address = server._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        server.BaseAddress = new Uri(address);
        return server;
    }

    /// <summary>Releases held requests and stops the server; later calls do nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        Faults.Release();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var meter = new ResponseBodyMeter(context.Response.Body, context.Abort);
        context.Response.Body = meter;
        string path = context.Request.Path.Value ?? "/";
        try
        {
            var faults = Faults.Take(path);
            if (faults.Stall is { } stall)
                await stall.WaitAsync(context.RequestAborted);
            if (faults.Fail == FailureMode.Reset)
            {
                context.Abort();
                return;
            }
            if (faults.Fail == FailureMode.ServerError)
            {
                context.Response.StatusCode = 500;
                return;
            }
            meter.CutAfter = faults.CutAfter;
            meter.Stall = faults.BodyStall;
            await RouteAsync(context, path, faults.IgnoreRanges);
            // Still inside the request, so a HEAD's client has no answer before the file is replaced.
            if (Faults.TakeReplacement(path) is { } replacement)
                ReplaceFile(path, replacement);
        }
        catch (Exception e) when (meter.WasCut
                                  || (context.RequestAborted.IsCancellationRequested && e is IOException or OperationCanceledException))
        {
            // The connection is gone (cut on purpose, or the client left): nothing more to answer.
        }
        finally
        {
            string status = context.RequestAborted.IsCancellationRequested ? "aborted" : context.Response.StatusCode.ToString();
            _options.RequestLog?.Invoke($"{context.Request.Method} {path} {status} {meter.Written}");
        }
    }

    private Task RouteAsync(HttpContext context, string path, bool ignoreRanges)
    {
        string method = context.Request.Method;
        bool read = HttpMethods.IsGet(method) || HttpMethods.IsHead(method);
        if (path.Equals(UploadPath, StringComparison.OrdinalIgnoreCase))
            return HttpMethods.IsPost(method) ? UploadAvatarAsync(context) : MethodNotAllowed(context, "POST");
        if (!read)
            return MethodNotAllowed(context, "GET, HEAD");
        if (path.Equals("/clientversion", StringComparison.OrdinalIgnoreCase))
            return ServeVersionConfigAsync(context);
        if (path.Equals("/test/ping", StringComparison.OrdinalIgnoreCase))
            return WriteTextAsync(context, context.Request.Query["mark"].ToString(), "text/plain; charset=utf-8");
        if (path.Equals(LogPath, StringComparison.OrdinalIgnoreCase))
            return RecordReportAsync(context);
        if (path.Equals("/reports", StringComparison.OrdinalIgnoreCase))
            return WriteTextAsync(context, JsonSerializer.Serialize(Reports, ReportJson), "application/json; charset=utf-8");
        return ServeFileAsync(context, path, ignoreRanges);
    }

    private async Task ServeVersionConfigAsync(HttpContext context)
    {
        string? config = _versionConfig;
        if (config is null)
        {
            try
            {
                config = await File.ReadAllTextAsync(_versionConfigFile, context.RequestAborted);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                context.Response.StatusCode = 404;
                return;
            }
        }
        await WriteTextAsync(context, EntityEscaping.Escape(config), "text/plain; charset=utf-8");
    }

    private Task RecordReportAsync(HttpContext context)
    {
        var query = context.Request.Query;
        var report = new LogReport(Value("deviceId"), Value("deviceModel"), Value("actType"), Value("params"));
        lock (_reportsLock)
            _reports.Add(report);
        return WriteTextAsync(context, "ok", "text/plain; charset=utf-8");

        string? Value(string key) => query.TryGetValue(key, out var values) ? values.ToString() : null;
    }

    private async Task UploadAvatarAsync(HttpContext context)
    {
        var request = context.Request;
        if (request.ContentLength > _options.MaxUploadBytes)
        {
            context.Response.StatusCode = 413;
            return;
        }
        if (!request.HasFormContentType)
        {
            await WriteTextAsync(context, "expected a multipart form", "text/plain; charset=utf-8", 400);
            return;
        }

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            context.Response.StatusCode = e.StatusCode;
            return;
        }
        catch (InvalidDataException e)
        {
            await WriteTextAsync(context, e.Message, "text/plain; charset=utf-8", 400);
            return;
        }

        var file = form.Files.GetFile("avatar");
        string? name = AvatarName.Sanitize(file?.FileName);
        if (file is null || name is null)
        {
            await WriteTextAsync(context, "missing file field \"avatar\"", "text/plain; charset=utf-8", 400);
            return;
        }

        // Written beside the target and moved over it, so a broken upload never replaces a good picture.
        Directory.CreateDirectory(UploadsFolder);
        string target = Path.Combine(UploadsFolder, name);
        string temp = target + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            await using (var output = File.Create(temp))
                await file.CopyToAsync(output, context.RequestAborted);
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
        await WriteTextAsync(context, name, "text/plain; charset=utf-8");
    }

    private async Task ServeFileAsync(HttpContext context, string path, bool ignoreRanges)
    {
        string? full = SafePath.Map(Root, path);
        FileStream file;
        try
        {
            if (full is null)
                throw new FileNotFoundException();
            file = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            // A folder opens as UnauthorizedAccessException on some systems: not a file, so not found either.
            context.Response.StatusCode = 404;
            return;
        }

        await using (file)
        {
            long length = file.Length;
            var response = context.Response;
            DateTime modified = File.GetLastWriteTimeUtc(full!);
            string etag = FileValidators.ETag(modified, length);
            string lastModified = FileValidators.LastModified(modified);
            // A range of a file that changed since the client's copy would splice two files together: If-Range
            // naming another state gets the whole new file instead.
            bool rangeHolds = !ignoreRanges && FileValidators.IfRangeHolds(context.Request.Headers.IfRange.ToString(), etag, lastModified);
            var range = RangeRequest.Parse(rangeHolds ? context.Request.Headers.Range.ToString() : null, length);
            response.StatusCode = range.Status;
            response.Headers.AcceptRanges = "bytes";
            if (_options.SendValidators)
            {
                response.Headers.ETag = etag;
                response.Headers.LastModified = lastModified;
                response.Headers["Repr-Digest"] = await _validators.DigestAsync(file, full!, modified, context.RequestAborted);
            }
            if (range.Status == 416)
            {
                response.Headers.ContentRange = $"bytes */{length}";
                return;
            }
            if (range.Status == 206)
                response.Headers.ContentRange = $"bytes {range.Start}-{range.End}/{length}";
            response.ContentType = ContentTypes.TryGetContentType(full!, out string? type) ? type : "application/octet-stream";
            response.ContentLength = range.Length;
            if (HttpMethods.IsHead(context.Request.Method) || range.Length == 0)
                return;

            file.Seek(range.Start, SeekOrigin.Begin);
            var buffer = new byte[64 * 1024];
            for (long left = range.Length; left > 0;)
            {
                int read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), context.RequestAborted);
                if (read == 0)
                    throw new IOException($"{full} became shorter while it was being sent.");
                if (_pace is not null)
                    await _pace.PaceAsync(read, context.RequestAborted);
                await response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
                left -= read;
            }
        }
    }

    /// <summary>
    /// Replaces the served file at <paramref name="path"/> (relative to the root, "/"-separated) with
    /// <paramref name="content"/> in one step, as a release that republishes an archive would: a request already
    /// reading the old file finishes with the old bytes, every later one sees the new file and new validators.
    /// </summary>
    public void ReplaceFile(string path, byte[] content)
    {
        string full = SafePath.Map(Root, "/" + path.TrimStart('/')) ?? throw new ArgumentException($"{path} is not under the served root.", nameof(path));
        DateTime before = File.Exists(full) ? File.GetLastWriteTimeUtc(full) : DateTime.MinValue;
        string temp = full + "." + Guid.NewGuid().ToString("N") + ".part";
        File.WriteAllBytes(temp, content);
        // A file system with a coarse clock could give the new file the old time, and with an equal length the
        // old entity tag: move the time on so the change is always visible.
        if (File.GetLastWriteTimeUtc(temp) <= before)
            File.SetLastWriteTimeUtc(temp, before.AddSeconds(1));
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>
    /// Replaces the served file at <paramref name="path"/> with a copy of the same length whose bytes from
    /// <paramref name="offset"/> on (<paramref name="count"/> of them) are inverted: a damaged republish.
    /// </summary>
    public void CorruptFile(string path, long offset, int count = 16)
    {
        string full = SafePath.Map(Root, "/" + path.TrimStart('/')) ?? throw new ArgumentException($"{path} is not under the served root.", nameof(path));
        byte[] bytes = File.ReadAllBytes(full);
        for (long i = offset; i < Math.Min(bytes.Length, offset + count); i++)
            bytes[i] = (byte)~bytes[i];
        ReplaceFile(path, bytes);
    }

    private static Task MethodNotAllowed(HttpContext context, string allow)
    {
        context.Response.Headers.Allow = allow;
        context.Response.StatusCode = 405;
        return Task.CompletedTask;
    }

    private static Task WriteTextAsync(HttpContext context, string text, string contentType, int status = 200)
    {
        var response = context.Response;
        byte[] body = Encoding.UTF8.GetBytes(text);
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }
}
