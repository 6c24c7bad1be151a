using Vorn.Engine.Logging;
using Vorn.Engine.Settings;

namespace Vorn.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _temp.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void ValuesSetAreReadByAFreshStore()
    {
        string path = _temp.File("sub/settings.json");
        var store = new SettingsStore(path);
        store.SetInt("i", -7);
        store.SetFloat("f", 0.1f);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("s", "é\"\n\u0000x");
        store.SetString("gone", "soon");
        store.DeleteKey("gone");

        var again = new SettingsStore(path);
        Assert.Equal(-7, again.GetInt("i"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("é\"\n\u0000x", again.GetString("s"));
        Assert.False(again.HasKey("gone"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void DeleteAllEmptiesTheFile()
    {
        string path = _temp.File("settings.json");
        var store = new SettingsStore(path);
        store.SetInt("a", 1);
        store.DeleteAll();

        Assert.False(new SettingsStore(path).HasKey("a"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":3}")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":{\"t\":\"i\"}}")]
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":\"3\"}}")]
    [InlineData("{\"a\":{\"t\":\"i\",\"v\":3000000000}}")]
    [InlineData("{\"a\":{\"t\":\"q\",\"v\":3}}")]
    [InlineData("{\"a\":5}")]
    public void ACorruptFileIsSetAsideAndLogged(string content)
    {
        string path = _temp.File("settings.json");
        File.WriteAllText(path, content);

        var store = new SettingsStore(path);

        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllText(store.CorruptPath));
        Assert.Contains(_engine.Captured.Messages(LogLevel.Error), m => m.Contains(store.CorruptPath, StringComparison.Ordinal));

        store.SetInt("b", 1);
        Assert.Equal(1, new SettingsStore(path).GetInt("b"));
        Assert.Equal(content, File.ReadAllText(store.CorruptPath));
    }

    [Fact]
    public void AKeyReadAsAnotherKindGivesTheDefault()
    {
        var store = new SettingsStore(_temp.File("settings.json"));
        store.SetInt("i", 5);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "7");

        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal("d", store.GetString("f", "d"));
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal(-1f, store.GetFloat("s", -1f));
        Assert.Equal(-1, store.GetInt("missing", -1));
    }

    [Fact]
    public void ChangingAKeysKindReplacesIt()
    {
        string path = _temp.File("settings.json");
        var store = new SettingsStore(path);
        store.SetInt("k", 5);
        store.SetString("k", "five");

        var again = new SettingsStore(path);
        Assert.Equal("five", again.GetString("k"));
        Assert.Equal(0, again.GetInt("k"));
    }

    [Fact]
    public void AFailedWriteLeavesMemoryAsTheDiskIs()
    {
        string path = _temp.File("settings.json");
        var store = new SettingsStore(path);
        store.SetInt("a", 1);
        // A folder in the way of the temporary file makes every write fail.
        Directory.CreateDirectory(path + ".tmp");

        Assert.ThrowsAny<Exception>(() => store.SetInt("a", 2));
        Assert.ThrowsAny<Exception>(() => store.SetInt("b", 2));

        Assert.Equal(1, store.GetInt("a"));
        Assert.False(store.HasKey("b"));
    }
}
