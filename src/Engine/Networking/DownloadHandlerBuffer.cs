using System.Text;

namespace Vorn.Engine.Networking;

/// <summary>Keeps the whole body in memory; what a request uses when no other handler is set.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    // An announced length only sizes the first allocation; a server announcing gigabytes gets no more than this
    // up front and the buffer grows with what really arrives.
    private const long MaxPreallocation = 16 * 1024 * 1024;

    private readonly MemoryStream _body = new();
    private byte[]? _data;

    /// <summary>The body received so far.</summary>
    public override byte[] Data => _data ??= _body.ToArray();

    /// <summary>The body received so far as UTF-8 text, without a leading byte-order mark.</summary>
    public override string Text
    {
        get
        {
            ReadOnlySpan<byte> bytes = Data;
            if (bytes.StartsWith("\uFEFF"u8))
                bytes = bytes[3..];
            return Encoding.UTF8.GetString(bytes);
        }
    }

    protected override void ReceiveContentLength(long contentLength)
    {
        if (contentLength > 0 && _body.Length == 0)
            _body.Capacity = (int)System.Math.Min(contentLength, MaxPreallocation);
    }

    protected override bool ReceiveData(byte[] buffer, int count)
    {
        _body.Write(buffer, 0, count);
        _data = null;
        return true;
    }
}
