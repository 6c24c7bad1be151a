using Vorn.Shell.Core;

namespace Vorn.Shell.Tests.Core;

public sealed class HelpToolTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("helptool-").FullName;

    public void Dispose()
    {
        foreach (string file in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
            File.SetAttributes(file, FileAttributes.Normal);
        Directory.Delete(_root, recursive: true);
    }

    private string At(params string[] parts) => Path.Combine([_root, .. parts]);

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void CreateFile_AppendsLinesThatLoadFileJoinsWithoutLineEnds()
    {
        HelpTool.CreateFile(_root, "EditMap.txt", "1,2");
        HelpTool.CreateFile(_root, "EditMap.txt", "3,4");

        Assert.Equal("1,23,4", HelpTool.LoadFile(_root, "EditMap.txt"));
        Assert.Equal($"1,2{Environment.NewLine}3,4{Environment.NewLine}", File.ReadAllText(At("EditMap.txt")));

        HelpTool.DeleteFile(_root, "EditMap.txt");
        Assert.False(File.Exists(At("EditMap.txt")));
    }

    [Theory]
    [InlineData("", "missing.txt")]
    [InlineData("no-such-folder", "missing.txt")]
    public void LoadFile_OfAFileThatCannotBeOpened_IsEmpty(string folder, string name)
    {
        Assert.Equal("", HelpTool.LoadFile(At(folder), name));
    }

    [Fact]
    public void DeleteFolder_EmptiesTheFolderButKeepsIt()
    {
        Write(At("dir", "locked.txt"), "x");
        File.SetAttributes(At("dir", "locked.txt"), FileAttributes.ReadOnly);
        Write(At("dir", "withfile", "a.txt"), "a");
        Write(At("dir", "onlyfolders", "inner", "b.txt"), "b");
        Directory.CreateDirectory(At("dir", "empty"));

        HelpTool.DeleteFolder(At("dir"));

        Assert.True(Directory.Exists(At("dir")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(At("dir")));
    }

    [Fact]
    public void CopyDirectory_CopiesTheTreeButNeverOverwrites()
    {
        Write(At("src", "a.txt"), "a");
        Write(At("src", "sub", "b.txt"), "b");
        Directory.CreateDirectory(At("src", "empty"));

        HelpTool.CopyDirectory(At("src"), At("dst"));

        Assert.Equal("a", File.ReadAllText(At("dst", "a.txt")));
        Assert.Equal("b", File.ReadAllText(At("dst", "sub", "b.txt")));
        Assert.True(Directory.Exists(At("dst", "empty")));
        Assert.Throws<IOException>(() => HelpTool.CopyDirectory(At("src"), At("dst")));
    }
}
