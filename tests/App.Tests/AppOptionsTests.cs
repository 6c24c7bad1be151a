namespace Vorn.App.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void ReadsTheOptions()
    {
        AppOptions o = AppOptions.Parse(["--headless", "--frames", "10", "--data-dir", "/tmp/d", "--package-dir", "/tmp/p"]);
        Assert.True(o.Headless);
        Assert.Equal(10, o.Frames);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("/tmp/p", o.PackageDir);
        Assert.Null(AppOptions.Parse([]).Frames);
    }

    [Theory]
    [InlineData("--frames", "option '--frames' needs a value")]
    [InlineData("--frames -3", "'--frames' needs a whole number of frames, not '-3'")]
    [InlineData("--frames ten", "'--frames' needs a whole number of frames, not 'ten'")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    public void RefusesBadCommandLines(string line, string message)
    {
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(line.Split(' ')));
        Assert.Equal(message, e.Message);
    }
}
