using Vorn.Engine.Platform;

namespace Vorn.Engine.UI;

/// <summary>
/// An embedded web page's stand-in: the desktop has no page inside the window, so showing it opens
/// <see cref="Url"/> in the system browser (<see cref="Application.OpenUrl"/>), once per page loaded.
/// Main thread.
/// </summary>
public class WebView : Objects.Behaviour
{
    private bool _visible;
    private bool _opened;

    /// <summary>The page; set by <see cref="LoadUrl"/>.</summary>
    public string? Url { get; private set; }

    /// <summary>Whether the page shows (opened in the browser).</summary>
    public bool Visible => _visible;

    /// <summary>Loads a page; opened at once when the view is visible, otherwise when it is shown.</summary>
    public void LoadUrl(string url)
    {
        Url = url;
        _opened = false;
        OpenIfShown();
    }

    /// <summary>Shows or hides the view; showing opens the page if it was not opened yet.</summary>
    public void SetVisibility(bool visible)
    {
        _visible = visible;
        OpenIfShown();
    }

    private void OpenIfShown()
    {
        if (!_visible || _opened || string.IsNullOrEmpty(Url))
            return;
        _opened = true;
        Application.OpenUrl(Url);
    }
}
