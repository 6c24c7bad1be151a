using System.Diagnostics;
using Vorn.Engine.Logging;
using Vorn.Engine.Platform;

namespace Vorn.Engine.Tests.Platform;

public sealed class DesktopUrlOpenerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<ProcessStartInfo> _started = [];

    public void Dispose() => _engine.Dispose();

    private DesktopUrlOpener Opener() => new(info =>
    {
        _started.Add(info);
        return null;
    });

    [Theory]
    [InlineData("https://example.com/a b?x=1&y='2';rm -rf ~")]
    [InlineData("http://example.com")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("HTTPS://EXAMPLE.COM")]
    public void WebAndMailAddressesGoToXdgOpenAsOneArgument(string url)
    {
        Opener().Open(url);

        ProcessStartInfo info = Assert.Single(_started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal([url], info.ArgumentList);
        Assert.Empty(_engine.Captured.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("steam://run/1")]
    [InlineData("example.com")]
    public void OtherAddressesAreRefusedAndLogged(string url)
    {
        Opener().Open(url);

        Assert.Empty(_started);
        Assert.Contains($"Refused to open '{url}': only http, https and mailto addresses are opened.", _engine.Captured.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AMissingOpenerIsAWarning()
    {
        var opener = new DesktopUrlOpener(_ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));

        opener.Open("https://example.com");

        Assert.Contains(_engine.Captured.Messages(LogLevel.Warning), m => m.StartsWith("Could not open 'https://example.com': xdg-open", StringComparison.Ordinal));
    }
}
