using System.ComponentModel;
using System.Diagnostics;
using Vorn.Engine.Logging;

namespace Vorn.Engine.Platform;

/// <summary>
/// Opens web and mail addresses with the desktop's opener, xdg-open. The address is handed over as one
/// argument with no shell between, and only http, https and mailto addresses are passed on: a script must not
/// be able to open local files or start other handlers.
/// </summary>
internal sealed class DesktopUrlOpener
{
    private static readonly string[] s_schemes = ["http", "https", "mailto"];

    private readonly Func<ProcessStartInfo, Process?> _start;

    /// <param name="start">Starts a process (tests pass their own to see the request without launching anything).</param>
    public DesktopUrlOpener(Func<ProcessStartInfo, Process?>? start = null) => _start = start ?? Process.Start;

    /// <summary>Starts the opener for <paramref name="url"/>, or logs why it did not. Never throws for a bad address.</summary>
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || !s_schemes.Contains(uri.Scheme))
        {
            Log.Warning($"Refused to open '{url}': only http, https and mailto addresses are opened.");
            return;
        }
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        try
        {
            // Not waited for: the opener hands the address to a browser and ends on its own.
            _start(info)?.Dispose();
        }
        catch (Win32Exception e)
        {
            Log.Warning($"Could not open '{url}': xdg-open could not be started ({e.Message}).");
        }
    }
}
