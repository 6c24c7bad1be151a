using System.Diagnostics;
using System.Numerics;
using AssetBundles;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;

namespace Vorn.BundleTool.Tests;

public sealed class BuildCommandTests : IDisposable
{
    private readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    private void WriteSimpleContent(string text = "hello")
    {
        _work.Write("content/ui/bundle.json", """{ "name": "ui/main.ab" }""");
        _work.Write("content/ui/hello.txt", text);
        _work.Write("content/ui/panel.json", """{ "objects": [ { "name": "Panel" } ] }""");
    }

    private (int Code, string Output, string Error) Build(params string[] more) =>
        Workspace.Run(["build", "--content", _work["content"], "--out", _work["package"], .. more]);

    [Theory]
    [InlineData(new string[0], "no command given")]
    [InlineData(new[] { "pack" }, "unknown command \"pack\"")]
    [InlineData(new[] { "build", "--out", "p" }, "--content is required")]
    [InlineData(new[] { "build", "--content", "c" }, "--out is required")]
    [InlineData(new[] { "build", "--content", "c", "--out", "p", "--verbose" }, "unknown option \"--verbose\"")]
    [InlineData(new[] { "build", "--content", "--out", "p" }, "--content needs a value")]
    [InlineData(new[] { "build", "--content", "c", "--out", "p", "--version", "2" }, "--version \"2\" is not 2 to 4 dotted numbers")]
    [InlineData(new[] { "build", "--content", "c", "--out", "p", "--previous", "old" }, "--previous and --update-out go together")]
    public void BadCommandLinesAreRefusedWithTheReason(string[] args, string reason)
    {
        (int code, string output, string error) = Workspace.Run(args);

        Assert.Equal(BundleToolMain.BadUsage, code);
        Assert.Contains(reason, error);
        Assert.Empty(output);
    }

    [Fact]
    public void HelpPrintsTheUsageFromARealProcess()
    {
        string tool = typeof(BundleToolMain).Assembly.Location;
        var start = new ProcessStartInfo("dotnet", ["exec", tool, "build", "--help"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();

        Assert.Equal(0, process.ExitCode);
        Assert.StartsWith("Usage: BundleTool build --content <dir> --out <packageDir>", output);
    }

    [Theory]
    [InlineData("""{ "name": "UI/Main.ab" }""", "must be lower case")]
    [InlineData("""{ "name": "ui/main.ab", "dependancies": [] }""", "unknown key \"dependancies\"")]
    [InlineData("""{ "name": "ui/main.ab", "dependencies": ["ui/other.ab"], "assets": [ { "file": "hello.txt" } ] }""", "the dependency \"ui/other.ab\" is not built")]
    [InlineData("""{ "name": "ui/main.ab", "assets": [ { "file": "../elsewhere.txt" } ] }""", "lies outside the bundle's folder")]
    [InlineData("""{ "name": "ui/main.ab", "assets": [ { "file": "hello.txt", "kind": "texture" } ] }""", "not a PNG picture")]
    [InlineData("""{ "name": "ui/main.ab", "assets": [ { "file": "hello.txt", "kind": "model" } ] }""", "unknown asset kind \"model\"")]
    [InlineData("""{ "name": "ui/main.ab", "assets": [ { "file": "two.json", "kind": "template" } ] }""", "a template has exactly one top-level object, this one has 2")]
    [InlineData("""{ "name": "ui/main.ab", "assets": [ { "file": "refers.json", "kind": "scene" } ] }""", "refers to the bundle \"ui/gone.ab\"")]
    [InlineData("""{ "name": "ui/main.ab", "variant": "HD" }""", "variant \"HD\" must be lower-case")]
    [InlineData("""{ "name": "ui/main.ab", "variant": "hd" }""", "may not contain '.'")]
    [InlineData("""{ "name": "files.txt" }""", "reserved")]
    [InlineData("""{ "name": "ui/main.ab" """, "not valid JSON")]
    public void BadContentFailsNamingTheFileAndLeavesThePackageAlone(string description, string reason)
    {
        WriteSimpleContent();
        Assert.Equal(0, Build().Code);
        string before = File.ReadAllText(_work["package/files.txt"]);
        _work.Write("content/elsewhere.txt", "outside");
        _work.Write("content/ui/two.json", """{ "objects": [ { "name": "A" }, { "name": "B" } ] }""");
        _work.Write("content/ui/refers.json", """{ "objects": [ { "name": "A", "components": [ { "type": "X", "fields": { "T": { "$asset": "UI/Gone.ab", "name": "t" } } } ] } ] }""");
        _work.Write("content/ui/bundle.json", description);

        (int code, _, string error) = Build();

        Assert.Equal(BundleToolMain.BuildFailed, code);
        Assert.Contains(reason, error);
        Assert.Contains(Path.Combine("content", "ui") + Path.DirectorySeparatorChar, error);
        Assert.Equal(before, File.ReadAllText(_work["package/files.txt"]));
        Assert.True(File.Exists(_work["package/ui/main.ab"]));
    }

    [Fact]
    public void NestedBundleFolderKeepsItsFilesAndAPictureTakesTheSpritesBesideIt()
    {
        using var engine = new TestEngine();
        WriteSimpleContent();
        _work.Write("content/ui/icons/bundle.json", """{ "name": "ui/icons.ab" }""");
        _work.Write("content/ui/icons/gold.png", Workspace.Png(64, 32));
        _work.Write("content/ui/icons/gold.sprites.json", """[ { "name": "coin", "rect": [0, 0, 32, 32], "pivot": [0, 1] } ]""");

        Assert.Equal(0, Build().Code);

        var opened = new List<AssetBundle>();
        AssetBundle Open(string name, long offset)
        {
            opened.Add(AssetBundle.LoadFromFile(Path.Combine(_work["package"], name), offset)!);
            return opened[^1];
        }
        var manifest = Open("StreamingAssets", 0).LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        long Offset(string name) => AssetBundleManager.GetOffset(BundleHashCode.Of(manifest.GetAssetBundleHash(name)));
        Assert.Equal(["hello.txt", "panel.json"], Open("ui/main.ab", Offset("ui/main.ab")).GetAllAssetNames());
        AssetBundle icons = Open("ui/icons.ab", Offset("ui/icons.ab"));
        Assert.Equal(["gold.png"], icons.GetAllAssetNames());
        Sprite coin = icons.LoadAsset<Sprite>("gold.png")!;
        Assert.Equal(("coin", new Vector2(0, 1)), (coin.Name, coin.Pivot));
        opened.ForEach(b => b.Unload(false));
    }

    [Fact]
    public void FolderThatIsNotAPackageIsNeverWrittenInto()
    {
        WriteSimpleContent();
        _work.Write("package/thesis.txt", "years of work");

        (int code, _, string error) = Build();

        Assert.Equal(BundleToolMain.BuildFailed, code);
        Assert.Contains("is not empty and holds no files.txt", error);
        Assert.Equal(["thesis.txt"], Directory.GetFileSystemEntries(_work["package"]).Select(Path.GetFileName));
    }

    [Fact]
    public void SameContentGivesTheSameBytesAndARebuildDropsBundlesThatAreGone()
    {
        WriteSimpleContent();
        _work.Write("content/old/bundle.json", """{ "name": "old/gone.ab" }""");
        _work.Write("content/old/a.txt", "a");
        Assert.Equal(0, Build().Code);
        Assert.Equal(0, Workspace.Run("build", "--content", _work["content"], "--out", _work["again"]).Code);
        foreach (string file in Directory.GetFiles(_work["package"], "*", SearchOption.AllDirectories))
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(_work["again"], Path.GetRelativePath(_work["package"], file))));

        Directory.Delete(_work["content/old"], recursive: true);
        (int code, string output, _) = Build();

        Assert.Equal(0, code);
        Assert.Contains("[1/1] ui/main.ab: 2 asset(s)", output);
        Assert.False(Directory.Exists(_work["package/old"]));
        Assert.True(File.Exists(_work["package/ui/main.ab"]));
    }

    [Fact]
    public void UpdateNeedsANewerVersionThanThePreviousPackage()
    {
        WriteSimpleContent();
        Assert.Equal(0, Workspace.Run("build", "--content", _work["content"], "--out", _work["v1"], "--version", "1.2.0.0").Code);

        (int code, _, string error) = Build("--version", "1.1.9.9", "--previous", _work["v1"], "--update-out", _work["updates"]);
        (int noList, _, string notPackage) = Build("--version", "2.0", "--previous", _work["content"], "--update-out", _work["updates"]);

        Assert.Equal(BundleToolMain.BuildFailed, code);
        Assert.Contains("version 1.1.9.9 is not above 1.2.0.0", error);
        Assert.Equal(BundleToolMain.BuildFailed, noList);
        Assert.Contains("has no files.txt", notPackage);
        Assert.False(Directory.Exists(_work["updates"]));
    }

    [Fact]
    public void UnchangedContentGivesAnArchiveWithOnlyTheNewVersionLine()
    {
        WriteSimpleContent();
        Assert.Equal(0, Workspace.Run("build", "--content", _work["content"], "--out", _work["v1"]).Code);

        (int code, string output, _) = Build("--version", "1.0.0.1", "--previous", _work["v1"], "--update-out", _work["updates"]);

        Assert.Equal(0, code);
        Assert.Contains("0 file(s) since 1.0.0.0 (no file changed)", output);
        using var zip = System.IO.Compression.ZipFile.OpenRead(_work["updates/update_1.0.0.0_1.0.0.1.zip"]);
        Assert.Equal(["update.txt"], zip.Entries.Select(e => e.FullName));
        using var reader = new StreamReader(zip.Entries[0].Open());
        Assert.Equal("flag,version,1.0.0.1\n", reader.ReadToEnd());
    }
}
