namespace Vorn.Engine.Networking;

/// <summary>Requests for pictures: a GET whose body a <see cref="DownloadHandlerTexture"/> keeps.</summary>
public static class WebRequestTexture
{
    /// <summary>A GET of <paramref name="uri"/>, not yet sent, whose texture
    /// <see cref="DownloadHandlerTexture.GetContent"/> gives once it is done.</summary>
    public static WebRequest GetTexture(string uri) => new(uri) { DownloadHandler = new DownloadHandlerTexture() };

    /// <summary>The same; <paramref name="nonReadable"/> is kept for the scripts' form (the bytes stay readable).</summary>
    public static WebRequest GetTexture(string uri, bool nonReadable) => GetTexture(uri);
}
