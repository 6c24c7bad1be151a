using System.Text;
using Vorn.Engine.Platform;
using Vorn.Engine.Resources;
using Vorn.Engine.Tests.Settings;

namespace Vorn.Engine.Tests.Resources;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly TempFolder _temp = new();

    public BuiltinResourcesTests()
    {
        Application.Configure(new ApplicationSetup { PackagePath = _temp.File("package"), PersistentDataPath = _temp.File("data") });
        Put("Resources/Language/enUS/update.txt", "hello");
        Put("Resources/data.bytes", "bytes");
        Put("Resources/config.json", "{}");
        Put("Resources/plain", "plain");
        Put("Resources/both.txt", "text wins");
        Put("Resources/both.bytes", "bytes lose");
        Put("secret.txt", "outside");
    }

    public void Dispose()
    {
        Application.Configure(ApplicationSetup.Default());
        _temp.Dispose();
        _engine.Dispose();
    }

    private void Put(string relative, string text)
    {
        string file = Path.Combine(_temp.File("package"), relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Theory]
    [InlineData("Language/enUS/update", "update", "hello")]
    [InlineData("Language\\enUS\\update", "update", "hello")]
    [InlineData("data", "data", "bytes")]
    [InlineData("config", "config", "{}")]
    [InlineData("plain", "plain", "plain")]
    [InlineData("both", "both", "text wins")]
    public void ResourcesResolveWithTheirExtensions(string path, string name, string text)
    {
        TextAsset? asset = BuiltinResources.LoadText(path);

        Assert.NotNull(asset);
        Assert.Equal(name, asset.Name);
        Assert.Equal(text, asset.Text);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Language/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("/etc/hostname")]
    [InlineData("missing")]
    [InlineData("")]
    [InlineData(".")]
    public void PathsOutsideTheFolderOrMissingGiveNothing(string path)
    {
        Assert.Null(BuiltinResources.Resolve(path));
        Assert.Null(BuiltinResources.LoadText(path));
    }

    [Fact]
    public void TextDropsALeadingByteOrderMarkButKeepsTheBytes()
    {
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("—ok")];
        var asset = new TextAsset("a", bytes);

        Assert.Equal("—ok", asset.Text);
        Assert.Equal(bytes, asset.Bytes);
    }
}
