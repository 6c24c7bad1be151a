using System.Net;

namespace Vorn.Engine.Networking;

/// <summary>The one HTTP client every request goes through, and the texts its failures are reported with.</summary>
internal static class HttpTransport
{
    /// <summary>
    /// One handler for the process, so connections to the content server are pooled and reused. Bodies arrive
    /// exactly as sent (no decompression: the update's ranged downloads count raw bytes), no cookies are kept,
    /// and pooled connections are renewed now and then so a changed DNS entry is seen. Each request brings its
    /// own time limit, so the client has none.
    /// </summary>
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public const string TimeoutText = "Request timeout";
    public const string AbortedText = "Request aborted";

    /// <summary>The error text of a request in which nothing arrived for <paramref name="stretch"/>.</summary>
    public static string StalledText(TimeSpan stretch) =>
        "No data received for " + stretch.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " seconds";

    /// <summary>The error text of a request that failed before a complete response arrived.</summary>
    public static string Describe(Exception failure) => failure switch
    {
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "Cannot resolve destination host",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "Cannot connect to destination host",
        HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => "Unable to complete SSL connection",
        HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } => "Failed to receive data",
        HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded } => "Failed to receive data",
        HttpRequestException or HttpIOException => failure.Message,
        IOException => "Failed to receive data",
        UriFormatException => "Malformed URL",
        NotSupportedException => "Unsupported protocol",
        _ => failure.Message,
    };
}
