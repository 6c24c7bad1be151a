using Vorn.Engine.Rendering;

namespace Vorn.Engine.Networking;

/// <summary>
/// Keeps a downloaded PNG picture and gives it as a texture once the request succeeded. The texture holds
/// the PNG bytes and the size its header states; the desktop backend decodes it when it is drawn. A body
/// that is not a PNG picture gives no texture (null) and leaves the bytes readable.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private readonly MemoryStream _body = new();
    private Texture2D? _texture;
    private bool _complete;

    public DownloadHandlerTexture()
    {
    }

    /// <param name="readable">Kept for the scripts' form of the constructor; the bytes are always readable.</param>
    public DownloadHandlerTexture(bool readable)
    {
        _ = readable;
    }

    /// <summary>The body received so far.</summary>
    public override byte[] Data => _body.ToArray();

    /// <summary>The picture, once the whole body arrived; null before, or when the body is not a PNG picture.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (_texture is null && _complete)
                _texture = Decode(Data, "downloaded");
            return _texture;
        }
    }

    /// <summary>The texture of a request whose handler is a <see cref="DownloadHandlerTexture"/>; null otherwise.</summary>
    public static Texture2D? GetContent(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return (request.DownloadHandler as DownloadHandlerTexture)?.Texture;
    }

    /// <summary>A texture of PNG bytes, named <paramref name="name"/>; null when they are no PNG picture.</summary>
    internal static Texture2D? Decode(byte[] png, string name) =>
        PngHeader.TryReadSize(png, out int width, out int height) ? new Texture2D(name, width, height, png) : null;

    protected override bool ReceiveData(byte[] buffer, int count)
    {
        _body.Write(buffer, 0, count);
        return true;
    }

    protected override void Complete() => _complete = true;

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            _body.Dispose();
    }
}
