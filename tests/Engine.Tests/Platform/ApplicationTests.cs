using Vorn.Engine.Platform;
using Vorn.Engine.Tests.Settings;

namespace Vorn.Engine.Tests.Platform;

public sealed class ApplicationTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        Application.Configure(ApplicationSetup.Default());
        Application.UrlOpener = _ => { };
        Application.SystemLanguage = SystemLanguage.English;
        _temp.Dispose();
    }

    [Fact]
    public void FreeSpaceIsThatOfTheNearestExistingFolder()
    {
        long free = Application.GetFreeSpace(_temp.Path);

        Assert.True(free > 0);
        Assert.True(Application.GetFreeSpace(Path.Combine(_temp.Path, "not", "there", "yet.zip")) > 0);
    }

    [Fact]
    public void ConfigureHandsOnLanguageAndOpener()
    {
        var opened = new List<string>();
        Application.Configure(new ApplicationSetup
        {
            PackagePath = _temp.File("pkg"),
            PersistentDataPath = _temp.File("data"),
            SystemLanguage = SystemLanguage.Korean,
            UrlOpener = opened.Add,
        });

        Application.OpenUrl("https://example.com");

        Assert.Equal(SystemLanguage.Korean, Application.SystemLanguage);
        Assert.Equal(["https://example.com"], opened);
    }
}
