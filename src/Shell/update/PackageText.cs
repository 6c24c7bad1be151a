using System.Net.Http;

namespace Vorn.Shell.Update;

/// <summary>
/// Fetches a small text by URL (http, https or file) and waits for it, blocking the calling thread.
/// STAND-IN until the engine's HTTP request lands; then this calls it instead.
/// </summary>
internal static class PackageText
{
    private static readonly HttpClient s_client = new();

    /// <summary>The text at <paramref name="uri"/>; false with the error text on a network, HTTP or file failure.</summary>
    public static bool TryFetch(string uri, out string text, out string error)
    {
        text = "";
        try
        {
            var address = new Uri(uri);
            if (address.IsFile)
            {
                text = File.ReadAllText(address.LocalPath);
            }
            else
            {
                using HttpResponseMessage response = s_client.GetAsync(address).GetAwaiter().GetResult();
                if (!response.IsSuccessStatusCode)
                {
                    error = "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
                    return false;
                }
                text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            }
            error = "";
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or UriFormatException or TaskCanceledException)
        {
            error = e.Message;
            return false;
        }
    }
}
