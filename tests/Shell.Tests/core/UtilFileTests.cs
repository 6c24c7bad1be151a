using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Shell.Core;

namespace Vorn.Shell.Tests.Core;

public sealed class UtilFileTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly string _root = Directory.CreateTempSubdirectory("util-files-").FullName;

    public void Dispose()
    {
        Application.Configure(ApplicationSetup.Default());
        Directory.Delete(_root, recursive: true);
        _engine.Dispose();
    }

    private string At(params string[] parts) => Path.Combine([_root, .. parts]);

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void CopyFolder_CopiesTheTreeIntoRealSubfoldersAndOverwrites(string srcSuffix)
    {
        Write(At("src", "top.txt"), "top");
        Write(At("src", "sub", "mid.txt"), "mid");
        Write(At("src", "sub", "deep", "low.txt"), "low");
        Write(At("dst", "top.txt"), "old");

        Util.CopyFolder(At("src") + srcSuffix, At("dst"));

        Assert.Equal("top", File.ReadAllText(At("dst", "top.txt")));
        Assert.Equal("mid", File.ReadAllText(At("dst", "sub", "mid.txt")));
        Assert.Equal("low", File.ReadAllText(At("dst", "sub", "deep", "low.txt")));
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(_root, "*", SearchOption.AllDirectories),
            p => Path.GetFileName(p).Contains('\\'));
    }

    [Fact]
    public void CopyFolder_CreatesMissingFolders()
    {
        Util.CopyFolder(At("none"), At("a", "b"));

        Assert.True(Directory.Exists(At("none")));
        Assert.True(Directory.Exists(At("a", "b")));
    }

    [Theory]
    [InlineData("plain.txt", false)]
    [InlineData("folder", true)]
    [InlineData(".hidden", true)]
    public void DeleteFile_RemovesFilesAndWholeFolders(string name, bool isFolder)
    {
        string path = At(name);
        if (isFolder)
            Write(Path.Combine(path, "inner", "x.txt"), "x");
        else
            Write(path, "x");

        Util.DeleteFile(path);

        Assert.False(File.Exists(path) || Directory.Exists(path));
    }

    [Fact]
    public void AvatarFolder_IsCreatedInTheDataFolder()
    {
        Application.Configure(new ApplicationSetup { PackagePath = At("pkg"), PersistentDataPath = At("data") });

        string folder = Util.AvatarFolder;

        Assert.Equal(At("data", "Avatar"), folder);
        Assert.True(Directory.Exists(folder));
        Assert.Equal(Path.Combine(folder, "image.png"), Util.AvatarIconPath);
    }

    [Fact]
    public void AvatarFolder_ThatCannotBeCreated_IsLoggedAndReturned()
    {
        Write(At("blocker"), "a file where the data folder should be");
        Application.Configure(new ApplicationSetup { PackagePath = At("pkg"), PersistentDataPath = At("blocker") });

        string folder = Util.AvatarFolder;

        Assert.Equal(At("blocker", "Avatar"), folder);
        string error = Assert.Single(_engine.Captured.Messages(LogLevel.Error));
        Assert.StartsWith($"FileUtils.PersistentDataPath - Error creating {folder}. Exception=", error);
    }

    [Fact]
    public void AvatarFolder_InTheEditor_IsUnderTheCurrentDirectoryAndNotCreated()
    {
        Application.Configure(new ApplicationSetup
        {
            Platform = PlatformKind.Editor,
            PackagePath = At("pkg"),
            PersistentDataPath = At("data"),
        });

        string folder = Util.AvatarFolder;

        Assert.Equal(Directory.GetCurrentDirectory().Replace('\\', '/') + "/Updates/Avatar", folder);
        Assert.False(Directory.Exists(folder));
        Assert.False(Directory.Exists(At("data", "Avatar")));
    }
}
