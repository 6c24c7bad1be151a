using System.Buffers;
using System.Collections.Concurrent;
using Vorn.Engine.Logging;
using Vorn.Engine.Loop;

namespace Vorn.Engine.Networking;

/// <summary>
/// One HTTP request (GET, HEAD or multipart POST; also file:// URLs, read from disk), sent once with
/// <see cref="Send"/> and polled from frame routines. The exchange runs on worker threads; everything a caller
/// sees — status, headers, progress, the <see cref="DownloadHandler"/>'s calls, completion — changes on the main
/// thread at the start of a frame step, or on the thread blocked in <see cref="WaitForCompletion"/>.
/// Configure and read it from the main thread.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Fetches a body.</summary>
    public const string MethodGet = "GET";

    /// <summary>Fetches status and headers only.</summary>
    public const string MethodHead = "HEAD";

    /// <summary>Sends <see cref="Form"/> and fetches the answer.</summary>
    public const string MethodPost = "POST";

    // Body bytes the worker may have handed over but the main thread not yet taken. A main thread that falls
    // behind pauses the download (and, through the socket, the server) instead of letting memory grow.
    internal const long MaxBufferedBytes = 4 * 1024 * 1024;

    private static readonly Dictionary<string, string> s_noHeaders = [];

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<Event> _events = new();
    private readonly object _deliveryGate = new();
    private readonly ManualResetEventSlim _arrived = new(false);
    private readonly SemaphoreSlim _roomFreed = new(0);
    private readonly Action _postedPump;
    private CancellationTokenSource? _cancel; // set once by Send
    private WebRequestOperation? _operation;
    private DownloadHandler? _downloadHandler;
    private Dictionary<string, string> _responseHeaders = s_noHeaders;
    private string _statusLine = string.Empty;
    private long _bufferedBytes;
    private int _pumpPosted;
    private volatile bool _abortRequested;
    private bool _stopped;
    private bool _pumping;
    private bool _disposed;

    /// <summary>A request for <paramref name="url"/> with the given method (GET, HEAD or POST).</summary>
    public WebRequest(string url, string method = MethodGet)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method.ToUpperInvariant();
        _postedPump = () =>
        {
            Volatile.Write(ref _pumpPosted, 0);
            Pump();
        };
    }

    /// <summary>A GET request.</summary>
    public static WebRequest Get(string url) => new(url, MethodGet);

    /// <summary>A HEAD request: status and headers, no body.</summary>
    public static WebRequest Head(string url) => new(url, MethodHead);

    /// <summary>A POST request with a multipart/form-data body.</summary>
    public static WebRequest Post(string url, MultipartForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, MethodPost) { Form = form };
    }

    /// <summary>Where the request goes: an http, https or file URL.</summary>
    public string Url { get; }

    /// <summary>The method, in upper case.</summary>
    public string Method { get; }

    /// <summary>The body of a POST; taken as it is when the request is sent.</summary>
    public MultipartForm? Form { get; set; }

    /// <summary>Time limit of the whole request (connect, headers and body) in seconds; 0 for none.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// Longest stretch, in seconds, in which not a single byte arrives (before the response headers or between
    /// two pieces of the body) before the request fails as stalled; 0 for no limit. Time the main thread keeps
    /// the body waiting (the memory bound) does not count. Unlike <see cref="TimeoutSeconds"/> it never ends a
    /// slow download that still moves. Set before sending.
    /// </summary>
    public double StallTimeoutSeconds { get; set; }

    /// <summary>
    /// Receives the body. Set before sending; when none is set, <see cref="Send"/> attaches a
    /// <see cref="DownloadHandlerBuffer"/> so that <see cref="Data"/> and <see cref="Text"/> hold the body.
    /// </summary>
    public DownloadHandler? DownloadHandler
    {
        get => _downloadHandler;
        set
        {
            ThrowIfSent();
            _downloadHandler = value;
        }
    }

    /// <summary>Whether <see cref="Dispose"/> also disposes the <see cref="DownloadHandler"/> (default true).</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>True once the request has finished, successfully or not.</summary>
    public bool IsDone => _operation?.IsDone ?? false;

    /// <summary>The response status (200 for a file read); 0 while none has arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>
    /// Why the request failed, or null when it succeeded (and while it runs): a network failure ("Request
    /// timeout", "Request aborted", "Cannot connect to destination host", "Cannot open file ..." ...) or the
    /// status line of a response with a status of 400 and above ("HTTP/1.1 404 Not Found").
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>No complete response: no connection, name lookup failure, time-out, abort, broken transfer.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>A complete response with a status of 400 or above; its body is still readable.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The response headers, names compared without case; empty until the response arrives.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>The body length the response announced (Content-Length), or -1.</summary>
    public long ExpectedContentLength { get; private set; } = -1;

    /// <summary>Body bytes handed to the <see cref="DownloadHandler"/> so far.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>
    /// From 0 to 1: the share of the announced body received; with no announced length 0 until done, then 1.
    /// </summary>
    public float DownloadProgress =>
        ExpectedContentLength > 0 ? (float)System.Math.Min(1.0, (double)DownloadedBytes / ExpectedContentLength)
        : IsDone ? 1f : 0f;

    /// <summary>0 until the request (with its body) has been sent, then 1.</summary>
    public float UploadProgress { get; private set; }

    /// <summary>The body kept by the <see cref="DownloadHandler"/> (empty when it keeps none).</summary>
    public byte[] Data => _downloadHandler?.Data ?? [];

    /// <summary>The body kept by the <see cref="DownloadHandler"/> as text.</summary>
    public string Text => _downloadHandler?.Text ?? string.Empty;

    /// <summary>Bytes handed over by the worker and not yet delivered (the memory bound).</summary>
    internal long BufferedBytes => Interlocked.Read(ref _bufferedBytes);

    /// <summary>Sets a request header ("Range", "Content-Type" for a body ...); before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        _requestHeaders[name] = value;
    }

    /// <summary>A request header set earlier, or null.</summary>
    public string? GetRequestHeader(string name) => _requestHeaders.GetValueOrDefault(name);

    /// <summary>A response header, or null when the response has none of that name.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the request (once); yield the operation from a frame routine to wait for it.</summary>
    public WebRequestOperation Send()
    {
        ThrowIfSent();
        var operation = new WebRequestOperation(this);
        _operation = operation;
        _downloadHandler ??= new DownloadHandlerBuffer();
        var plan = new Plan(Url, Method, new Dictionary<string, string>(_requestHeaders, StringComparer.OrdinalIgnoreCase),
            Form?.Snapshot(), _downloadHandler.BufferSize,
            StallTimeoutSeconds > 0 ? TimeSpan.FromSeconds(StallTimeoutSeconds) : System.Threading.Timeout.InfiniteTimeSpan);
        _cancel = new CancellationTokenSource();
        if (TimeoutSeconds > 0)
            _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        CancellationToken token = _cancel.Token;
        _ = Task.Run(() => RunAsync(plan, token));
        return operation;
    }

    /// <summary>
    /// Sends the request and blocks the calling thread until it is done (bounded only by
    /// <see cref="TimeoutSeconds"/>). See <see cref="WaitForCompletion"/>.
    /// </summary>
    public WebRequestOperation SendAndWait()
    {
        WebRequestOperation operation = Send();
        WaitForCompletion(System.Threading.Timeout.InfiniteTimeSpan);
        return operation;
    }

    /// <summary>
    /// Blocks until the sent request is done or <paramref name="timeout"/> has passed; true when done. Works on
    /// the main thread without frame steps: the handler's calls and the completion happen on the calling thread,
    /// in order. Must not be called from inside the handler's own calls.
    /// </summary>
    public bool WaitForCompletion(TimeSpan timeout)
    {
        WebRequestOperation operation = _operation ?? throw new InvalidOperationException("The request has not been sent.");
        if (Monitor.IsEntered(_deliveryGate))
            throw new InvalidOperationException("A request cannot be waited for from inside its own delivery.");
        bool infinite = timeout == System.Threading.Timeout.InfiniteTimeSpan;
        long deadline = Environment.TickCount64 + (infinite ? 0 : (long)timeout.TotalMilliseconds);
        while (true)
        {
            // Reset before pumping: whatever arrives after the pump has set the signal again.
            _arrived.Reset();
            Pump();
            if (operation.IsDone)
                return true;
            long remaining = deadline - Environment.TickCount64;
            if (!infinite && remaining <= 0)
                return false;
            _arrived.Wait(infinite ? System.Threading.Timeout.Infinite : (int)System.Math.Min(remaining, int.MaxValue));
        }
    }

    /// <summary>
    /// Cancels the request: it is done with the error "Request aborted" (at once when called on the main
    /// thread, after the current call when called from inside a handler call, else at the next frame), and once
    /// this returns the handler hears nothing more. Does nothing before sending or after completion.
    /// </summary>
    public void Abort()
    {
        if (_operation is null || _operation.IsDone)
            return;
        lock (_deliveryGate) // a delivery running on another thread ends first
            _stopped = true;
        CancelWorker();
        if (MainThread.IsCurrent)
            Pump();
        else
            SchedulePump();
    }

    /// <summary>Aborts the request if it still runs and releases the handler (see <see cref="DisposeDownloadHandlerOnDispose"/>).</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Abort();
        if (DisposeDownloadHandlerOnDispose)
            _downloadHandler?.Dispose();
    }

    private void ThrowIfSent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null)
            throw new InvalidOperationException("The request has already been sent.");
    }

    private void CancelWorker()
    {
        _abortRequested = true;
        _cancel?.Cancel();
    }

    // ---- worker side: touches nothing but the plan, the event queue and the hand-over counters ----

    private async Task RunAsync(Plan plan, CancellationToken token)
    {
        string? failure;
        using var watch = new StallWatch(plan.StallTimeout, token);
        try
        {
            var uri = new Uri(plan.Url, UriKind.Absolute);
            failure = uri.IsFile
                ? await ReadFileAsync(uri.LocalPath, plan, watch).ConfigureAwait(false)
                : await ExchangeAsync(uri, plan, watch).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Cancellation surfaces as several exception types depending on where it hit; the tokens say why.
            failure = token.IsCancellationRequested
                ? _abortRequested ? HttpTransport.AbortedText : HttpTransport.TimeoutText
                : watch.Stalled ? HttpTransport.StalledText(plan.StallTimeout)
                : HttpTransport.Describe(e);
        }
        // Stops the time-limit timer; the source is left to the collector rather than disposed, because Abort
        // may cancel it from another thread at any moment and only disposal is unsafe to race with.
        _cancel!.CancelAfter(System.Threading.Timeout.Infinite);
        Enqueue(Event.End(failure));
    }

    private async Task<string?> ExchangeAsync(Uri uri, Plan plan, StallWatch watch)
    {
        CancellationToken token = watch.Token;
        using var message = new HttpRequestMessage(new HttpMethod(plan.Method), uri);
        if (plan.Form is not null)
            message.Content = MultipartForm.Build(plan.Form);
        foreach ((string name, string value) in plan.Headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value)
                && message.Content?.Headers.TryAddWithoutValidation(name, value) != true)
            {
                return "Invalid request header " + name;
            }
        }

        using HttpResponseMessage response = await HttpTransport.Client
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> header in response.Headers)
            headers[header.Key] = string.Join(", ", header.Value);
        foreach (KeyValuePair<string, IEnumerable<string>> header in response.Content.Headers)
            headers[header.Key] = string.Join(", ", header.Value);
        int status = (int)response.StatusCode;
        string statusLine = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status}";
        if (!string.IsNullOrEmpty(response.ReasonPhrase))
            statusLine += " " + response.ReasonPhrase;
        watch.Arrived();
        Enqueue(Event.Response(status, statusLine, headers, response.Content.Headers.ContentLength ?? -1));

        if (plan.Method != MethodHead)
        {
            Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
                await HandOverAsync(body, plan.BufferSize, watch).ConfigureAwait(false);
        }
        return null;
    }

    private async Task<string?> ReadFileAsync(string path, Plan plan, StallWatch watch)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                bufferSize: 1, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "Cannot open file " + path;
        }
        await using (file.ConfigureAwait(false))
        {
            long length = file.Length;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            Enqueue(Event.Response(200, "HTTP/1.1 200 OK", headers, length));
            if (plan.Method != MethodHead)
                await HandOverAsync(file, plan.BufferSize, watch).ConfigureAwait(false);
        }
        return null;
    }

    private async Task HandOverAsync(Stream body, int bufferSize, StallWatch watch)
    {
        CancellationToken token = watch.Token;
        byte[] buffer = new byte[bufferSize];
        while (true)
        {
            int count = await body.ReadAsync(buffer, token).ConfigureAwait(false);
            if (count == 0)
                return;
            watch.Arrived();
            // One chunk always passes, so a buffer larger than the bound still moves. The wait for the main thread
            // is not the server's silence: the stall clock stops meanwhile.
            if (Interlocked.Read(ref _bufferedBytes) > 0 && Interlocked.Read(ref _bufferedBytes) + count > MaxBufferedBytes)
            {
                watch.Pause();
                while (Interlocked.Read(ref _bufferedBytes) > 0 && Interlocked.Read(ref _bufferedBytes) + count > MaxBufferedBytes)
                    await _roomFreed.WaitAsync(token).ConfigureAwait(false);
                watch.Arrived();
            }
            // A copy of its own for the main thread: the worker reads the next chunk into its buffer meanwhile.
            byte[] chunk = ArrayPool<byte>.Shared.Rent(count);
            Buffer.BlockCopy(buffer, 0, chunk, 0, count);
            Interlocked.Add(ref _bufferedBytes, count);
            Enqueue(Event.Chunk(chunk, count));
        }
    }

    private void Enqueue(Event e)
    {
        _events.Enqueue(e);
        _arrived.Set();
        SchedulePump();
    }

    private void SchedulePump()
    {
        if (Interlocked.Exchange(ref _pumpPosted, 1) == 0)
            MainThread.Post(_postedPump);
    }

    // ---- main side (or the blocked waiter): delivers what the worker handed over, in order ----

    private void Pump()
    {
        lock (_deliveryGate)
        {
            if (_pumping)
                return; // re-entered from a handler call (through Abort); the outer loop carries on
            _pumping = true;
            try
            {
                WebRequestOperation operation = _operation!;
                while (_events.TryDequeue(out Event? e))
                {
                    if (operation.IsDone || _stopped)
                        Drop(e);
                    else
                        Deliver(e, operation);
                }
                if (_stopped && !operation.IsDone)
                    Finish(operation, HttpTransport.AbortedText);
            }
            finally
            {
                _pumping = false;
            }
        }
    }

    private void Deliver(Event e, WebRequestOperation operation)
    {
        switch (e.Kind)
        {
            case EventKind.Response:
                StatusCode = e.Status;
                _statusLine = e.StatusLine!;
                _responseHeaders = e.Headers!;
                ExpectedContentLength = e.Length;
                UploadProgress = 1f;
                CallHandler(() => _downloadHandler!.OnContentLength(e.Length));
                break;
            case EventKind.Chunk:
                try
                {
                    DownloadedBytes += e.Length;
                    bool keepGoing = true;
                    CallHandler(() => keepGoing = _downloadHandler!.OnData(e.Buffer!, (int)e.Length));
                    if (!keepGoing)
                        Stop();
                }
                finally
                {
                    Drop(e);
                }
                operation.Report(DownloadProgress);
                break;
            case EventKind.End:
                Finish(operation, e.Failure);
                break;
        }
    }

    private void Finish(WebRequestOperation operation, string? failure)
    {
        if (failure is null && StatusCode >= 400)
        {
            Error = _statusLine;
            IsHttpError = true;
        }
        else if (failure is null)
        {
            CallHandler(_downloadHandler!.OnComplete);
            if (_stopped)
                failure = HttpTransport.AbortedText;
        }
        if (failure is not null)
        {
            Error = failure;
            IsNetworkError = true;
        }
        operation.Finish();
    }

    // A handler that throws ends the request as aborted; the failure goes to the log, not up into the frame.
    private void CallHandler(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Download handler of {Url} failed");
            Stop();
        }
    }

    private void Stop()
    {
        _stopped = true;
        CancelWorker();
    }

    private void Drop(Event e)
    {
        if (e.Kind != EventKind.Chunk || e.Buffer is null)
            return;
        ArrayPool<byte>.Shared.Return(e.Buffer);
        e.Buffer = null;
        Interlocked.Add(ref _bufferedBytes, -e.Length);
        if (_roomFreed.CurrentCount == 0)
            _roomFreed.Release();
    }

    private sealed record Plan(string Url, string Method, Dictionary<string, string> Headers, MultipartForm.Part[]? Form,
        int BufferSize, TimeSpan StallTimeout);

    private enum EventKind
    {
        Response,
        Chunk,
        End,
    }

    private sealed class Event
    {
        public EventKind Kind { get; private init; }
        public int Status { get; private init; }
        public string? StatusLine { get; private init; }
        public Dictionary<string, string>? Headers { get; private init; }
        public long Length { get; private init; }
        public byte[]? Buffer { get; set; }
        public string? Failure { get; private init; }

        public static Event Response(int status, string statusLine, Dictionary<string, string> headers, long length) =>
            new() { Kind = EventKind.Response, Status = status, StatusLine = statusLine, Headers = headers, Length = length };

        public static Event Chunk(byte[] buffer, int count) => new() { Kind = EventKind.Chunk, Buffer = buffer, Length = count };

        public static Event End(string? failure) => new() { Kind = EventKind.End, Failure = failure };
    }
}
