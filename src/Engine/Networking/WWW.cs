using Vorn.Engine.Rendering;
using Vorn.Engine.Routines;

namespace Vorn.Engine.Networking;

/// <summary>
/// The old one-object web request, over <see cref="WebRequest"/>: made with its address, it is already on
/// its way (a GET, or a POST of a form), and a frame routine yields it to wait for the answer. Its state
/// changes on the main thread at frame steps. Dispose aborts it.
/// </summary>
public sealed class WWW : CustomYieldInstruction, IDisposable
{
    private readonly WebRequest _request;
    private readonly WebRequestOperation _operation;
    private Texture2D? _texture;

    /// <summary>Starts a GET of <paramref name="url"/>.</summary>
    public WWW(string url)
        : this(WebRequest.Get(url))
    {
    }

    /// <summary>Starts a POST of <paramref name="form"/> to <paramref name="url"/>.</summary>
    public WWW(string url, MultipartForm form)
        : this(WebRequest.Post(url, form))
    {
    }

    /// <summary>Starts a POST of <paramref name="form"/> to <paramref name="url"/>.</summary>
    public WWW(string url, WWWForm form)
        : this(WebRequest.Post(url, (form ?? throw new ArgumentNullException(nameof(form))).Form))
    {
    }

    private WWW(WebRequest request)
    {
        _request = request;
        _operation = _request.Send();
    }

    /// <summary>The address asked for.</summary>
    public string Url => _request.Url;

    /// <summary>True once the answer is complete or the request failed.</summary>
    public bool IsDone => _request.IsDone;

    /// <summary>Share of the body received, 0 to 1.</summary>
    public float Progress => _request.IsDone ? 1f : _request.DownloadProgress;

    /// <summary>Bytes of the body received so far.</summary>
    public long BytesDownloaded => _request.DownloadedBytes;

    /// <summary>The failure once done (a network error, or the status line of an answer of 400 or more); null on success.</summary>
    public string? Error => _request.IsDone ? _request.Error : null;

    /// <summary>The body as UTF-8 text; empty until done.</summary>
    public string Text => _request.IsDone ? _request.Text : string.Empty;

    /// <summary>The body's bytes; empty until done.</summary>
    public byte[] Bytes => _request.IsDone ? _request.Data : [];

    /// <summary>The body as a PNG picture; null until done, or when the body is not one.</summary>
    public Texture2D? Texture => _texture ??= _request.IsDone && _request.Error is null ? DownloadHandlerTexture.Decode(_request.Data, "www") : null;

    /// <summary>The answer's headers.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _request.ResponseHeaders;

    /// <summary>True while the answer is awaited, so a frame routine yielding this waits for it.</summary>
    public override bool KeepWaiting => !_operation.IsDone;

    /// <summary>Aborts a request still running and releases it.</summary>
    public void Dispose() => _request.Dispose();
}
