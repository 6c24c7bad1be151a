using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Shell.Core;
using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

public sealed class ResVersionTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly string _root = Directory.CreateTempSubdirectory("res-version-").FullName;

    public ResVersionTests() => Run(PlatformKind.Desktop, Package);

    public void Dispose()
    {
        Application.Configure(ApplicationSetup.Default());
        Directory.Delete(_root, recursive: true);
        _engine.Dispose();
    }

    private string Package => Path.Combine(_root, "package");

    private string Data => Path.Combine(_root, "data");

    private void Run(PlatformKind platform, string packagePath) =>
        Application.Configure(new ApplicationSetup { Platform = platform, PackagePath = packagePath, PersistentDataPath = Data });

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void WritePackageVersion(string text) => Write(Path.Combine(Package, "resVersion.txt"), text);

    private void WriteCacheManifest(string text) => Write(PathUtil.GetCachedResFilePath("update.txt"), text);

    private IReadOnlyList<string> Errors => _engine.Captured.Messages(LogLevel.Error);

    [Fact]
    public void NoCache_PackageVersionLineWithBlanksAndLineBreak_GivesTheTrimmedVersion()
    {
        WritePackageVersion("flag,version,  1.2.3.4 \t\n");

        Assert.Equal("1.2.3.4", Util.GetResVersion());
        Assert.Equal("1.2.3.4", UpdateManager.GetResVersionInApp());
        Assert.Empty(Errors);
    }

    [Fact]
    public void CacheManifestStartingWithAFourFieldFileLine_IsBadAndWinsOverThePackage()
    {
        WritePackageVersion("flag,version,1.2.3.4\n");
        WriteCacheManifest("\na.ab,10,0123456789abcdef0123456789abcdef,00112233445566778899aabbccddeeff\nflag,version,2.0.0.0\n");

        Assert.Equal("1.0.0.0", Util.GetResVersion());
        Assert.Equal(["Bad update manifest"], Errors);
        Assert.Equal("1.2.3.4", UpdateManager.GetResVersionInApp());
    }

    [Fact]
    public void CacheManifestVersion_IsInEffect_WhileTheAppVersionStaysThePackages()
    {
        WritePackageVersion("flag,version,1.2.3.4\n");
        WriteCacheManifest("FLAG,VERSION,2.0.0.1\r\na.ab,10,0123456789abcdef0123456789abcdef\r\n");

        Assert.Equal("2.0.0.1", Util.GetResVersion());
        Assert.Equal("1.2.3.4", UpdateManager.GetResVersionInApp());
    }

    [Theory]
    // package file, GetResVersion, GetResVersionInApp, "Bad update manifest" logged by GetResVersion / by GetResVersionInApp
    [InlineData("flag,version,1.2.3.4,extra\n", "1.0.0.0", "1.2.3.4", true, false)]
    [InlineData("a.ab,10,md5\r\n\r\nFlag,Version,1.0.0.5\r\n", "1.0.0.5", "1.0.0.5", false, false)]
    [InlineData("a.ab,10,md5,hash\nflag,version,1.0.0.5\n", "1.0.0.0", "1.0.0.5", true, false)]
    [InlineData("flag\nflag,version,1.0.0.7\n", "1.0.0.0", "1.0.0.0", true, true)]
    [InlineData("", "1.0.0.0", "1.0.0.0", false, false)]
    [InlineData("flag,release,1.0.0.8\n", "1.0.0.0", "1.0.0.0", false, false)]
    public void PackageFile_LinesAreExaminedByFieldCount(string text, string resVersion, string inApp, bool badForRes, bool badForApp)
    {
        WritePackageVersion(text);

        Assert.Equal(resVersion, Util.GetResVersion());
        Assert.Equal(badForRes, Errors.Contains("Bad update manifest"));
        _engine.Captured.Clear();
        Assert.Equal(inApp, UpdateManager.GetResVersionInApp());
        Assert.Equal(badForApp, Errors.Contains("Bad update manifest"));
    }

    [Fact]
    public void MissingPackageFile_IsFetchedByFileUrl_AndTheFailureIsLoggedWithFallback()
    {
        Assert.Equal("1.0.0.0", Util.GetResVersion());

        string error = Assert.Single(Errors);
        Assert.StartsWith("Load file://" + Package + "/resVersion.txt, Error:", error);
    }

    [Fact]
    public void Device_ReadsThePackageFileThroughItsUrl()
    {
        using var server = new LocalHttpServer(new() { ["/pkg/resVersion.txt"] = "flag,version, 3.0.0.1 \n" });
        Run(PlatformKind.Device, server.BaseUrl + "/pkg");

        Assert.Equal("3.0.0.1", Util.GetResVersion());
        Assert.Equal("3.0.0.1", UpdateManager.GetResVersionInApp());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Device_CacheManifestInTheDataDirectoryWinsOverThePackageUrl()
    {
        using var server = new LocalHttpServer(new() { ["/pkg/resVersion.txt"] = "flag,version,3.0.0.1" });
        Run(PlatformKind.Device, server.BaseUrl + "/pkg");
        Write(Path.Combine(Data, "Updates", "1.0.0", "update.txt"), "flag,version,3.0.0.2\n");

        Assert.Equal("3.0.0.2", Util.GetResVersion());
        Assert.Equal("3.0.0.1", UpdateManager.GetResVersionInApp());
    }

    [Theory]
    [InlineData("flag,version,1.2\na.ab,10,md5\n")]
    [InlineData("flag,version,1.2.3.4,extra")]
    [InlineData("flag,name,1.2.3.4")]
    public void Device_UrlTextMustBeExactlyOneVersionLine(string text)
    {
        using var server = new LocalHttpServer(new() { ["/pkg/resVersion.txt"] = text });
        Run(PlatformKind.Device, server.BaseUrl + "/pkg");

        Assert.Equal("1.0.0.0", Util.GetResVersion());
        Assert.Equal("1.0.0.0", UpdateManager.GetResVersionInApp());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Device_HttpErrorIsLoggedWithTheUriAndFallsBack()
    {
        using var server = new LocalHttpServer([]);
        Run(PlatformKind.Device, server.BaseUrl + "/pkg");

        Assert.Equal("1.0.0.0", Util.GetResVersion());

        string error = Assert.Single(Errors);
        Assert.StartsWith("Load " + server.BaseUrl + "/pkg/resVersion.txt, Error:", error);
        Assert.Contains("404", error);
    }

    [Fact]
    public void Device_PackageGivenAsFileUrl_IsRead()
    {
        WritePackageVersion("flag,version,1.2.3.4\n");
        Run(PlatformKind.Device, "file://" + Package);

        Assert.Equal("1.2.3.4", Util.GetResVersion());
    }

    [Fact]
    public void Editor_ReadsTheProjectFolders()
    {
        string saved = Environment.CurrentDirectory;
        Run(PlatformKind.Editor, Package);
        try
        {
            Environment.CurrentDirectory = _root;
            Write(Path.Combine(_root, "Assets", "StreamingAssets", "resVersion.txt"), "flag,version,1.2.3.4\n");
            Assert.Equal("1.2.3.4", Util.GetResVersion());

            Write(Path.Combine(_root, "Updates", "1.0.0", "update.txt"), "flag,version,1.2.3.5\n");
            Assert.Equal("1.2.3.5", Util.GetResVersion());
            Assert.Equal("1.2.3.4", UpdateManager.GetResVersionInApp());
        }
        finally
        {
            Environment.CurrentDirectory = saved;
        }
    }
}
