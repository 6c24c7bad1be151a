namespace Vorn.Engine.Desktop.Tests;

/// <summary>A fact that needs Xvfb; skipped with the reason when it is not installed (the set-up installs it).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!VirtualDisplay.Installed)
            Skip = $"{VirtualDisplay.XvfbPath} is missing: install the Debian package xvfb (the set-up does).";
    }
}
