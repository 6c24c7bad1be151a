namespace Vorn.Engine.Networking;

/// <summary>
/// Receives the body of one <see cref="WebRequest"/> as it streams in. The request calls the hooks on the main
/// thread during frame steps (or on the thread blocked in <see cref="WebRequest.WaitForCompletion"/>), in this
/// order: <see cref="ReceiveContentLength"/> once per response, <see cref="ReceiveData"/> for every chunk in
/// order, <see cref="Complete"/> once when the request succeeded. After the request is aborted no hook runs.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>The chunk size used when a handler does not ask for another.</summary>
    public const int DefaultBufferSize = 64 * 1024;

    /// <param name="bufferSize">Largest chunk handed to <see cref="ReceiveData"/>, in bytes.</param>
    protected DownloadHandler(int bufferSize = DefaultBufferSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
        BufferSize = bufferSize;
    }

    /// <summary>Largest chunk handed to <see cref="ReceiveData"/>, in bytes.</summary>
    public int BufferSize { get; }

    /// <summary>The body this handler kept; empty for handlers that pass the body on elsewhere.</summary>
    public virtual byte[] Data => [];

    /// <summary>The kept body as UTF-8 text; empty for handlers that pass the body on elsewhere.</summary>
    public virtual string Text => string.Empty;

    /// <summary>
    /// The response's announced body length (its Content-Length), or -1 when it announced none. The response
    /// status and headers are already readable on the request.
    /// </summary>
    protected virtual void ReceiveContentLength(long contentLength)
    {
    }

    /// <summary>
    /// The next <paramref name="count"/> bytes of the body, at the start of <paramref name="buffer"/>. The buffer
    /// is only lent for the call: copy what must be kept. Return false to abort the request.
    /// </summary>
    protected virtual bool ReceiveData(byte[] buffer, int count) => true;

    /// <summary>The whole body has arrived and the request succeeded.</summary>
    protected virtual void Complete()
    {
    }

    internal void OnContentLength(long contentLength) => ReceiveContentLength(contentLength);

    internal bool OnData(byte[] buffer, int count) => ReceiveData(buffer, count);

    internal void OnComplete() => Complete();

    /// <summary>Releases what the handler holds (an open file, for instance).</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what the handler holds; <paramref name="disposing"/> is false from a finaliser.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
