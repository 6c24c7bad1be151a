using Vorn.Engine.UI;

namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="Vorn.Engine.UI.WebView"/>; templates attach it wherever the embedded web view would stand.</summary>
public class WebViewHub : WebView
{
}
