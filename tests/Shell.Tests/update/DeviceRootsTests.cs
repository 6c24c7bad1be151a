using Vorn.Engine.Platform;
using Vorn.Shell.Core;
using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

public sealed class DeviceRootsTests : IDisposable
{
    private const string Package = "/opt/game/package";
    private const string Data = "/home/player/data";

    public void Dispose()
    {
        Application.Configure(ApplicationSetup.Default());
        Util.InternalVersion = "1.0.0";
    }

    private static void Run(PlatformKind platform) =>
        Application.Configure(new ApplicationSetup { Platform = platform, PackagePath = Package, PersistentDataPath = Data });

    private static string WorkingDirectory => Environment.CurrentDirectory.Replace('\\', '/');

    [Theory]
    [InlineData(PlatformKind.Device, Data + "/Updates/2.1/")]
    [InlineData(PlatformKind.Desktop, Data + "/Updates/2.1/")]
    [InlineData(PlatformKind.Editor, "Updates/2.1/")]
    public void CacheRoots_FollowThePlatformAndTheInternalVersion(PlatformKind platform, string directory)
    {
        Run(platform);
        Util.InternalVersion = "2.1";

        Assert.Equal(directory, Util.GetSysRelativePath());
        Assert.Equal(directory[..^1], UpdateManager.CachedFileFolder());
        Assert.Equal(directory + "sub/a.ab", PathUtil.GetCachedResFilePath("sub/a.ab"));
    }

    [Fact]
    public void PackageRoots_OnADevice_NameTheFileInsideThePackageAndAUrlIntoIt()
    {
        Run(PlatformKind.Device);

        Assert.Equal(Package + "!assets/", Util.GetLoadSysStreamingAssetsFilePath());
        Assert.Equal(Package + "/", Util.GetStreamingAssetsPath());
    }

    [Fact]
    public void PackageRoots_OnTheDesktop_AreThePackageFolderAndItsFileUrl()
    {
        Run(PlatformKind.Desktop);

        Assert.Equal(Package + "/", Util.GetLoadSysStreamingAssetsFilePath());
        Assert.Equal("file://" + Package + "/", Util.GetStreamingAssetsPath());
    }

    [Fact]
    public void PackageRoots_InTheEditor_AreTheProjectsStreamingAssets()
    {
        Run(PlatformKind.Editor);

        Assert.Equal(WorkingDirectory + "/Assets/StreamingAssets/", Util.GetLoadSysStreamingAssetsFilePath());
        Assert.Equal("file://" + WorkingDirectory + "/Assets/StreamingAssets/", Util.GetStreamingAssetsPath());
    }

    [Theory]
    [InlineData(PlatformKind.Editor)]
    [InlineData(PlatformKind.Desktop)]
    public void TargetPlatform_OffAnIPhoneIsAndroid(PlatformKind platform)
    {
        Run(platform);

        Assert.Equal("Android", PathUtil.TargetPlatform);
    }

    [Fact]
    public void AbBuildingFolder_IsStreamingAssetsInTheWorkingDirectory()
    {
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "StreamingAssets"), PathUtil.AbBuildingFolder);
    }

    [Fact]
    public void GetDownloadUri_TurnsBackslashesAndAppendsTicksPlusTwoToTheSixtySecond()
    {
        long before = DateTime.UtcNow.Ticks + (1L << 62);
        string uri = PathUtil.GetDownloadUri(@"http://host\dir\clientversion");
        long after = DateTime.UtcNow.Ticks + (1L << 62);

        const string Prefix = "http://host/dir/clientversion?t=";
        Assert.StartsWith(Prefix, uri);
        long number = long.Parse(uri[Prefix.Length..]);
        Assert.InRange(number, before, after);
    }
}
