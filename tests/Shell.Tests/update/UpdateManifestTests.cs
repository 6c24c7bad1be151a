using System.Text;
using Vorn.Engine.Logging;
using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

public sealed class UpdateManifestTests : IDisposable
{
    private const string HashA = "00112233445566778899aabbccddeeff";
    private const string Md5A = "0123456789abcdef0123456789abcdef";
    private const string Md5B = "fedcba9876543210fedcba9876543210";

    private readonly TestEngine _engine = new();
    private readonly string _root = Directory.CreateTempSubdirectory("manifest-").FullName;

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
        _engine.Dispose();
    }

    private static UpdateManifest Parsed(string text)
    {
        var manifest = new UpdateManifest();
        manifest.Parse(text);
        return manifest;
    }

    private static UpdateItem Item(string name, string md5, UInt128 hash = default) => new(name, 10, md5, hash);

    [Theory]
    [InlineData("FLAG,VERSION,2.0.0.1\n")]
    [InlineData("Flag,Version, 2.0.0.1 \r\n")]
    [InlineData("\n\nflag,version,2.0.0.1")]
    public void Parse_VersionLineInAnyCaseGivesTheTrimmedVersion(string text)
    {
        Assert.Equal("2.0.0.1", Parsed(text).Version);
    }

    [Fact]
    public void Parse_FileLines_ThreeFieldsZeroHash_FourthFieldKept_LaterLineReplacesInPlace()
    {
        UpdateManifest manifest = Parsed(
            "flag,version,1.0.0.1\r\n" +
            "a.ab,10," + Md5A + "\r\n" +
            "b.ab,20," + Md5B + "," + HashA + "\r\n" +
            "a.ab,11," + Md5B + "\r\n");

        Assert.Equal(["a.ab", "b.ab"], manifest.ItemsDict.Keys);
        Assert.Equal(new UpdateItem("a.ab", 11, Md5B, UInt128.Zero), manifest.ItemsDict["a.ab"]);
        Assert.Equal(UpdateItem.ParseHash(HashA), manifest.ItemsDict["b.ab"].abHash);
        Assert.Empty(_engine.Captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void Parse_LineOfFewerThanThreeFieldsEndsReadingAndKeepsWhatWasRead()
    {
        UpdateManifest manifest = Parsed("a.ab,10," + Md5A + "\nbroken,1\nflag,version,9.9.9.9\nb.ab,20," + Md5B + "\n");

        Assert.Equal(["a.ab"], manifest.ItemsDict.Keys);
        Assert.Equal("", manifest.Version);
        Assert.Equal(["Bad update manifest"], _engine.Captured.Messages(LogLevel.Error));
    }

    [Fact]
    public void Parse_UnknownFlagIsLoggedAndSkipped_EmptyNameIsSkipped()
    {
        UpdateManifest manifest = Parsed("flag,Platform,android\n,10," + Md5A + "\nflag,version,1.0.0.2\na.ab,10," + Md5A + "\n");

        Assert.Equal("1.0.0.2", manifest.Version);
        Assert.Equal(["a.ab"], manifest.ItemsDict.Keys);
        Assert.Equal(["Platform is unsupported"], _engine.Captured.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("a.ab,ten," + Md5A)]
    [InlineData("a.ab,99999999999," + Md5A)]
    [InlineData("a.ab,10," + Md5A + ",not-a-hash")]
    [InlineData("a.ab,10," + Md5A + ",0011")]
    public void Load_FailsOnADamagedFileLineAndClosesTheFile(string line)
    {
        string path = Path.Combine(_root, "update.txt");
        File.WriteAllText(path, "flag,version,1.0.0.1\n" + line + "\n");

        Exception failure = Assert.ThrowsAny<Exception>(() => new UpdateManifest().Load(path));
        Assert.True(failure is FormatException or OverflowException, failure.ToString());
        using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    [Fact]
    public void Load_MissingFileReachesTheCaller()
    {
        Assert.Throws<FileNotFoundException>(() => new UpdateManifest().Load(Path.Combine(_root, "none.txt")));
    }

    [Fact]
    public void ToStringAndToManifest_WriteOneLinePerItemInOrderEachEndingWithLineFeed()
    {
        var manifest = new UpdateManifest { Version = "1.0.0.3" };
        manifest.UpdateData([new UpdateItem("z.ab", 5, Md5A, UpdateItem.ParseHash(HashA)), new UpdateItem("a/b.ab", 7, Md5B, UInt128.Zero)]);

        Assert.Equal("flag,version,1.0.0.3\nz.ab,5," + Md5A + "\na/b.ab,7," + Md5B + "\n", manifest.ToString());
        Assert.Equal(
            "flag,version,1.0.0.3\nz.ab,5," + Md5A + "," + HashA + "\na/b.ab,7," + Md5B + ",00000000000000000000000000000000\n",
            manifest.ToManifest());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SaveThenLoad_RoundTripsItemsAndVersion_AsUtf8WithoutBom(bool withHash)
    {
        string path = Path.Combine(_root, "update.txt");
        File.WriteAllText(path, "older and longer content that must be replaced entirely\n");
        var written = new UpdateManifest();
        written.UpdateData([new UpdateItem("ü/ß.ab", 5, Md5A, UpdateItem.ParseHash(HashA)), new UpdateItem("b.ab", 7, Md5B, UInt128.Zero)]);

        if (withHash)
            written.SaveManifest(path, "2.0.0.0");
        else
            written.Save(path, "2.0.0.0");
        var read = new UpdateManifest();
        read.Load(path);

        byte[] bytes = File.ReadAllBytes(path);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(withHash ? written.ToManifest() : written.ToString(), Encoding.UTF8.GetString(bytes));
        Assert.Equal("2.0.0.0", read.Version);
        Assert.Equal(written.ItemsDict.Keys, read.ItemsDict.Keys);
        Assert.Equal(withHash ? UpdateItem.ParseHash(HashA) : UInt128.Zero, read.ItemsDict["ü/ß.ab"].abHash);
        Assert.Equal(written.ItemsDict["b.ab"], read.ItemsDict["b.ab"]);
    }

    [Fact]
    public void AddFile_StoresLengthAndMd5OfTheFileAndReplacesInPlace()
    {
        string path = Path.Combine(_root, "data.bin");
        File.WriteAllText(path, "hello");
        var manifest = new UpdateManifest();
        manifest.UpdateData([Item("x.ab", Md5A), Item("y.ab", Md5A)]);

        manifest.AddFile("x.ab", path, 42);

        Assert.Equal(["x.ab", "y.ab"], manifest.ItemsDict.Keys);
        Assert.Equal(new UpdateItem("x.ab", 5, "5d41402abc4b2a76b9719d911017c592", 42), manifest.ItemsDict["x.ab"]);
    }

    [Fact]
    public void Contains_NeedsTheSameNameAndExactlyTheSameMd5()
    {
        var manifest = new UpdateManifest();
        manifest.UpdateData([Item("a.ab", Md5A)]);

        Assert.True(manifest.Contains(Item("a.ab", Md5A, 7)));
        Assert.False(manifest.Contains(Item("a.ab", Md5A.ToUpperInvariant())));
        Assert.False(manifest.Contains(Item("b.ab", Md5A)));
    }

    [Theory]
    // mine md5, mine hash, theirs md5, theirs hash, different?
    [InlineData(Md5A, 5, Md5B, 5, false)]
    [InlineData(Md5A, 0, Md5B, 0, true)]
    [InlineData(Md5A, 0, Md5A, 0, false)]
    [InlineData(Md5A, 5, Md5A, 6, false)]
    [InlineData(Md5A, 5, Md5B, 6, true)]
    [InlineData(Md5A, 0, Md5B, 5, true)]
    public void CompareDifference_EqualNonZeroHashOrElseEqualMd5IsTheSame(string myMd5, int myHash, string theirMd5, int theirHash, bool different)
    {
        var mine = new UpdateManifest();
        mine.UpdateData([Item("a.ab", myMd5, (UInt128)myHash)]);
        var theirs = new UpdateManifest();
        theirs.UpdateData([Item("a.ab", theirMd5, (UInt128)theirHash)]);

        Assert.Equal(different, mine.CompareDifference(theirs).Count == 1);
    }

    [Fact]
    public void CompareDifference_ListsMissingAndChangedItemsInThisManifestsOrder()
    {
        var mine = new UpdateManifest();
        mine.UpdateData([Item("c.ab", Md5A), Item("a.ab", Md5A), Item("same.ab", Md5A), Item("b.ab", Md5A)]);
        var theirs = new UpdateManifest();
        theirs.UpdateData([Item("b.ab", Md5B), Item("same.ab", Md5A), Item("only-theirs.ab", Md5A)]);

        Assert.Equal(["c.ab", "a.ab", "b.ab"], mine.CompareDifference(theirs).Select(i => i.fileName));
    }

    [Fact]
    public void HashText_RoundTripsThirtyTwoHexDigits()
    {
        UInt128 hash = UpdateItem.ParseHash("FFEEDDCCBBAA99887766554433221100");

        Assert.Equal("ffeeddccbbaa99887766554433221100", UpdateItem.FormatHash(hash));
        Assert.Equal(hash, UpdateItem.ParseHash(UpdateItem.FormatHash(hash)));
    }
}
