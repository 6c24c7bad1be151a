using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vorn.Engine.Logging;
using Vorn.Shell.Core;
using Vorn.Shell.Core.IO;

namespace Vorn.Shell.Tests.Core;

public sealed class FileUtilExTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-fileutil-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(-5L, "-5 B")]
    [InlineData(1024L, "1.0 KB")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(102_400L, "100.0 KB")]
    [InlineData(153_600L, "150 KB")]
    [InlineData(1_048_576L, "1.0 MB")]
    [InlineData(104_857_600L, "100.0 MB")]
    [InlineData(157_286_400L, "150 MB")]
    [InlineData(1_073_741_824L, "1.0 GB")]
    [InlineData(5_368_709_120L, "5.0 GB")]
    [InlineData(1_099_511_627_776L, "1024.0 GB")]
    public void ConvertFileSize_gives_short_size_texts(long size, string expected) =>
        Assert.Equal(expected, FileUtilEx.ConvertFileSize(size));

    [Fact]
    public void A_packed_folder_tree_unpacks_to_the_same_files()
    {
        string source = Path.Combine(_temp, "pack");
        var files = new Dictionary<string, byte[]>
        {
            ["a.txt"] = Encoding.UTF8.GetBytes("alpha"),
            ["empty.bin"] = [],
            ["sub/b.bin"] = RandomBytes(100_000, 1),
            ["sub/deeper/c.txt"] = Encoding.UTF8.GetBytes(new string('c', 50_000)),
            ["名前/世界.txt"] = Encoding.UTF8.GetBytes("utf-8 names"),
        };
        foreach ((string name, byte[] data) in files)
            WriteFile(Path.Combine(source, name), data);
        string target = Path.Combine(_temp, "archives");
        Directory.CreateDirectory(target);

        FileUtilEx.CompressFolderOrFile(source, target);

        string zipPath = Path.Combine(target, "pack.zip");
        Assert.Equal(files.Count, FileUtilEx.GetZippedFileCount(zipPath));
        using (ZipArchive zip = ZipFile.OpenRead(zipPath))
            Assert.Equal(files.Keys.Order(), zip.Entries.Select(e => e.FullName).Order());

        string output = Path.Combine(_temp, "out");
        var progress = new ZipProgress();
        FileUtilEx.DecompressToDirectory(zipPath, output, progress);

        Assert.Equal(1f, progress.Value);
        foreach ((string name, byte[] data) in files)
            Assert.Equal(data, File.ReadAllBytes(Path.Combine(output, name)));
        Assert.Equal(files.Count, Directory.GetFiles(output, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void A_source_path_ending_in_a_separator_gives_an_archive_named_dot_zip()
    {
        string source = Path.Combine(_temp, "src");
        WriteFile(Path.Combine(source, "f.txt"), [1, 2, 3]);

        FileUtilEx.CompressFolderOrFile(source + Path.DirectorySeparatorChar, _temp);

        Assert.Equal(1, FileUtilEx.GetZippedFileCount(Path.Combine(_temp, ".zip")));
    }

    [Fact]
    public void Packing_a_file_fails_and_writes_no_archive()
    {
        string file = Path.Combine(_temp, "single.txt");
        WriteFile(file, [1]);

        Assert.Throws<DirectoryNotFoundException>(() => FileUtilEx.CompressFolderOrFile(file, _temp));
        Assert.False(File.Exists(Path.Combine(_temp, "single.txt.zip")));
    }

    [Fact]
    public void Backslash_entry_names_unpack_into_sub_folders_and_replace_existing_files()
    {
        string zipPath = MakeZip(("dir\\sub\\f.txt", "new"), ("top.txt", "top"));
        string output = Path.Combine(_temp, "out");
        WriteFile(Path.Combine(output, "top.txt"), Encoding.UTF8.GetBytes("an older and much longer file"));

        float progress = 0;
        FileUtilEx.DecompressToDirectory(zipPath, output, ref progress);

        Assert.Equal(1f, progress);
        Assert.Equal("new", File.ReadAllText(Path.Combine(output, "dir", "sub", "f.txt")));
        Assert.Equal("top", File.ReadAllText(Path.Combine(output, "top.txt")));
    }

    [Fact]
    public void An_archive_of_only_folders_unpacks_into_folders_and_ends_at_full_progress()
    {
        string zipPath = MakeZip(("a/", null), ("a/b/", null), ("c\\", null));
        string output = Path.Combine(_temp, "out");

        var progress = new ZipProgress();
        FileUtilEx.DecompressToDirectory(zipPath, output, progress);

        Assert.Equal(1f, progress.Value);
        Assert.True(Directory.Exists(Path.Combine(output, "a", "b")));
        Assert.True(Directory.Exists(Path.Combine(output, "c")));
        Assert.Empty(Directory.GetFiles(output, "*", SearchOption.AllDirectories));
        Assert.Equal(3, FileUtilEx.GetZippedFileCount(zipPath));
    }

    [Fact]
    public void An_empty_archive_ends_at_full_progress()
    {
        string zipPath = MakeZip();
        var progress = new ZipProgress();

        FileUtilEx.DecompressToDirectory(zipPath, Path.Combine(_temp, "out"), progress);

        Assert.Equal(1f, progress.Value);
        Assert.Equal(0, FileUtilEx.GetZippedFileCount(zipPath));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("inner/../../evil.txt")]
    [InlineData("..\\evil.txt")]
    public void An_entry_climbing_out_of_the_target_is_refused(string evilName)
    {
        string zipPath = MakeZip(("ok.txt", "fine"), (evilName, "evil"), ("after.txt", "never"));
        string output = Path.Combine(_temp, "out");

        var e = Assert.Throws<InvalidDataException>(
            () => FileUtilEx.DecompressToDirectory(zipPath, output, new ZipProgress()));

        Assert.Contains(evilName, e.Message);
        Assert.False(File.Exists(Path.Combine(_temp, "evil.txt")));
        Assert.Equal("fine", File.ReadAllText(Path.Combine(output, "ok.txt")));
        Assert.False(File.Exists(Path.Combine(output, "after.txt")));
    }

    [Fact]
    public void An_entry_with_an_absolute_name_is_refused()
    {
        string elsewhere = Path.Combine(_temp, "elsewhere.txt");
        string zipPath = MakeZip((elsewhere, "evil"));

        Assert.Throws<InvalidDataException>(
            () => FileUtilEx.DecompressToDirectory(zipPath, Path.Combine(_temp, "out"), new ZipProgress()));
        Assert.False(File.Exists(elsewhere));
    }

    [Fact]
    public void A_damaged_entry_fails_and_keeps_the_files_written_before()
    {
        string zipPath = MakeZip(("first.txt", "first"), ("second.txt", new string('x', 4000)), ("third.txt", "third"));
        CorruptEntryData(zipPath, entryIndex: 1);
        string output = Path.Combine(_temp, "out");

        var progress = new ZipProgress();
        Assert.Throws<InvalidDataException>(() => FileUtilEx.DecompressToDirectory(zipPath, output, progress));

        Assert.Equal("first", File.ReadAllText(Path.Combine(output, "first.txt")));
        Assert.False(File.Exists(Path.Combine(output, "third.txt")));
        // Stored before the second entry was read, and not moved on by the failure.
        Assert.Equal(1f / 3, progress.Value);
        // Both the output file and the archive were closed: they can be replaced at once.
        File.Delete(zipPath);
        File.Delete(Path.Combine(output, "second.txt"));
    }

    [Fact]
    public void Counting_a_missing_archive_logs_and_gives_minus_one()
    {
        using var engine = new TestEngine();
        string missing = Path.Combine(_temp, "missing.zip");

        Assert.Equal(-1, FileUtilEx.GetZippedFileCount(missing));
        Assert.Contains(engine.Captured.Messages(LogLevel.Info), m => m.Contains("missing.zip"));
    }

    [Fact]
    public void Counting_or_unpacking_a_file_that_is_no_archive_fails()
    {
        string bogus = Path.Combine(_temp, "bogus.zip");
        WriteFile(bogus, RandomBytes(1000, 2));

        Assert.Throws<InvalidDataException>(() => FileUtilEx.GetZippedFileCount(bogus));
        Assert.Throws<InvalidDataException>(
            () => FileUtilEx.DecompressToDirectory(bogus, Path.Combine(_temp, "out"), new ZipProgress()));
    }

    [Fact]
    public void Unpacking_a_missing_archive_fails()
    {
        Assert.Throws<FileNotFoundException>(() => FileUtilEx.DecompressToDirectory(
            Path.Combine(_temp, "missing.zip"), Path.Combine(_temp, "out"), new ZipProgress()));
    }

    private string MakeZip(params (string Name, string? Text)[] entries)
    {
        string path = Path.Combine(_temp, Guid.NewGuid().ToString("N") + ".zip");
        using ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach ((string name, string? text) in entries)
        {
            ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Optimal);
            if (text is null)
                continue;
            using var writer = new StreamWriter(entry.Open());
            writer.Write(text);
        }
        return path;
    }

    // Overwrites an entry's deflate data with 0xFF bytes: a block of the reserved type, which no inflater accepts.
    private static void CorruptEntryData(string zipPath, int entryIndex)
    {
        byte[] bytes = File.ReadAllBytes(zipPath);
        int offset = 0;
        for (int i = 0; ; i++)
        {
            Assert.Equal(0x04034b50u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset)));
            int compressedSize = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset + 18));
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(offset + 26));
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(offset + 28));
            int data = offset + 30 + nameLength + extraLength;
            if (i == entryIndex)
            {
                bytes.AsSpan(data, compressedSize).Fill(0xFF);
                break;
            }
            offset = data + compressedSize;
        }
        File.WriteAllBytes(zipPath, bytes);
    }

    private static void WriteFile(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    private static byte[] RandomBytes(int length, int seed)
    {
        byte[] data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }
}
