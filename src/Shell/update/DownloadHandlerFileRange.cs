using System.Globalization;
using Vorn.Engine.Logging;
using Vorn.Engine.Networking;
using Vorn.Engine.Timing;
using EngineWebRequest = Vorn.Engine.Networking.WebRequest;

namespace Vorn.Shell.Update;

/// <summary>
/// Receives the body of the update archive download and writes it after the part of the file an earlier run
/// left on disk, so an interrupted download continues where it stopped, even after a restart. Measures the
/// bytes received and the download speed for the progress screen. Gives no body back to the request: its
/// data and text are empty. Main thread: the request calls it between frames, the update manager reads it once
/// per frame.
/// </summary>
public sealed class DownloadHandlerFileRange : DownloadHandler
{
    /// <summary>The chunk size asked of the HTTP layer.</summary>
    public const int ReceiveBufferSize = 1024 * 1024;

    private const int HttpOk = 200;
    private const int HttpPartialContent = 206;
    private const int HttpRangeNotSatisfiable = 416;

    private readonly EngineWebRequest _request;
    private readonly ArchiveValidator? _kept;
    private FileStream? _file;
    private bool _lengthKnown;
    private bool _discardBody;

    /// <summary>
    /// Opens (or creates) <paramref name="path"/> for writing at its end and asks <paramref name="request"/> for
    /// the bytes from the file's current length onward ("Range: bytes=N-", also bytes=0- for a new file). When a
    /// validator of the server's archive is kept beside a partial file (<see cref="ArchiveValidator"/>), the range
    /// is asked for only if the archive is still that one ("If-Range"); otherwise the server sends the whole new
    /// archive and the file starts over. Attach the handler to the request before sending it.
    /// </summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be written.</exception>
    /// <exception cref="InvalidOperationException">The request has already been sent.</exception>
    public DownloadHandlerFileRange(string path, EngineWebRequest request)
        : base(ReceiveBufferSize)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(request);
        Path = path;
        _request = request;
        // Not opened in append mode: a server that ignores the range forces a restart from byte 0, and an
        // append-mode file refuses to be cut below its opening length. Unbuffered, since every write is a whole
        // chunk anyway: a handler dropped without Dispose loses nothing, and the handle's own finaliser closes
        // the file.
        _file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
        try
        {
            _file.Seek(0, SeekOrigin.End);
            LocalFileSize = _file.Length;
            CurFileSize = LocalFileSize;
            request.SetRequestHeader("Range", "bytes=" + LocalFileSize.ToString(CultureInfo.InvariantCulture) + "-");
            _kept = ArchiveValidator.Load(path);
            if (LocalFileSize > 0 && _kept?.IfRange is { } ifRange)
                request.SetRequestHeader("If-Range", ifRange);
        }
        catch
        {
            _file.Dispose();
            throw;
        }
    }

    /// <summary>The local file the body is written to.</summary>
    public string Path { get; }

    /// <summary>
    /// Bytes of the file this response continues: its length when the download started, or the start of the
    /// body the server actually sent (0 when it ignored the range and sent the whole file).
    /// </summary>
    public long LocalFileSize { get; private set; }

    /// <summary>Expected final size of the file: <see cref="LocalFileSize"/> plus this response's length; 0 until known.</summary>
    public long TotalFileSize { get; private set; }

    /// <summary>Bytes in the file so far.</summary>
    public long CurFileSize { get; private set; }

    /// <summary>Start of the current speed window on the game clock, in seconds; 0 before the length is known and after the end.</summary>
    public float LastTime { get; private set; }

    /// <summary><see cref="CurFileSize"/> at the start of the current speed window.</summary>
    public float LastDataSize { get; private set; }

    /// <summary>Bytes per second over the last completed speed window (of at least one second of game time).</summary>
    public float DownloadSpeed { get; private set; }

    /// <summary>Runs once, in registration order, when the response's length is first known.</summary>
    public Action? StartDownloadEvent;

    /// <summary>Same as <see cref="DownloadSpeed"/>.</summary>
    public float Speed => DownloadSpeed;

    /// <summary>Same as <see cref="TotalFileSize"/>.</summary>
    public long FileSize => TotalFileSize;

    /// <summary>Same as <see cref="CurFileSize"/>.</summary>
    public long CurrentSize => CurFileSize;

    /// <summary>
    /// <see cref="CurFileSize"/> / <see cref="TotalFileSize"/>, 0 while the total is unknown. Counts the bytes of
    /// earlier runs, so a resumed download starts at its old share.
    /// </summary>
    public float DownloadProgress => TotalFileSize != 0 ? (float)CurFileSize / TotalFileSize : 0f;

    /// <summary>Stops the speed measurement and closes the file; the part written so far stays on disk.</summary>
    public void Clean()
    {
        LastTime = 0;
        DownloadSpeed = 0;
        _file?.Dispose();
        _file = null;
    }

    protected override void ReceiveContentLength(long contentLength)
    {
        // A flag rather than "LastTime <= 0": the game clock may still read 0 in the first frame.
        if (_lengthKnown)
            return;
        _lengthKnown = true;

        long? bodyStart = BodyStart();
        if (_request.StatusCode == HttpRangeNotSatisfiable)
        {
            // The partial file is longer than the archive, so it is no prefix of it (the archive was replaced):
            // asking for its tail again would fail the same way for ever. Empty it so the next try starts over.
            Log.Warning($"Download {_request.Url}: the partial file of {CurFileSize} bytes is longer than the archive; starting over");
            _file!.SetLength(0);
            LocalFileSize = 0;
            CurFileSize = 0;
        }
        if (bodyStart is null)
        {
            // An error page or some other answer that is not the file: it must not end up inside the archive.
            // The request itself reports the failure.
            _discardBody = true;
            return;
        }
        ArchiveValidator served = ArchiveValidator.FromResponse(_request);
        if (bodyStart.Value > 0 && !served.IsEmpty && _kept is { IsEmpty: false } && !served.SameState(_kept))
        {
            // A tail of another archive than the one the file began with: a server that ignored If-Range. Joining
            // the two would only fail the check after unpacking; start over on the next try instead.
            Log.Error($"Download {_request.Url}: the server sent part of a changed archive; starting over");
            _file!.SetLength(0);
            LocalFileSize = 0;
            CurFileSize = 0;
            ArchiveValidator.Delete(Path);
            _discardBody = true;
            _request.Abort();
            return;
        }
        // The archive this file now belongs to, for the next resume and the digest check. A response that names
        // nothing leaves the probe's validator as it is.
        if (!served.IsEmpty || served.Digest is not null)
            (served with { Expected = _kept?.Expected }).Save(Path);
        if (bodyStart.Value != CurFileSize)
        {
            if (bodyStart.Value > CurFileSize)
            {
                Log.Error($"Download {_request.Url}: the server sent bytes from {bodyStart.Value}, the file has only {CurFileSize}");
                _discardBody = true;
                _request.Abort();
                return;
            }
            // The server sent more than the missing tail (a whole file for a range it ignored): start over at
            // the body's first byte instead of appending a second copy.
            _file!.SetLength(bodyStart.Value);
            _file.Seek(0, SeekOrigin.End);
            LocalFileSize = bodyStart.Value;
            CurFileSize = bodyStart.Value;
        }

        string? header = _request.GetResponseHeader("Content-Length");
        long length = !string.IsNullOrEmpty(header) && long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out long parsed)
            ? parsed
            : contentLength;
        // A response without a length leaves the total unknown (progress 0) rather than below what arrives.
        TotalFileSize = length >= 0 ? LocalFileSize + length : 0;
        LastTime = Time.GameTime;
        LastDataSize = CurFileSize;
        StartDownloadEvent?.Invoke();
    }

    protected override bool ReceiveData(byte[] buffer, int count)
    {
        if (buffer is null || count == 0)
            return false;
        if (_discardBody)
            return true;
        _file!.Write(buffer, 0, count);
        CurFileSize += count;
        float now = Time.GameTime;
        if (now - LastTime >= 1.0f)
        {
            DownloadSpeed = (CurFileSize - LastDataSize) / (now - LastTime);
            LastTime = now;
            LastDataSize = CurFileSize;
        }
        return true;
    }

    protected override void Complete()
    {
        _file?.Flush();
        Clean();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            Clean();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Where in the file the response body begins: 0 for a whole file (200), the Content-Range start for a
    /// tail (206; the requested start when the header is missing or unreadable); null for any other status.
    /// </summary>
    private long? BodyStart()
    {
        int status = _request.StatusCode;
        if (status == HttpOk)
            return 0;
        if (status != HttpPartialContent)
            return null;
        // "bytes 123-456/789"
        string? range = _request.GetResponseHeader("Content-Range");
        if (range is null || !range.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
            return CurFileSize;
        ReadOnlySpan<char> positions = range.AsSpan(6).Trim();
        int dash = positions.IndexOf('-');
        return dash > 0 && long.TryParse(positions[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out long start)
            ? start
            : CurFileSize;
    }
}
