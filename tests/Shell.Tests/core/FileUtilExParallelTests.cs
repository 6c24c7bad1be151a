using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vorn.Shell.Core;
using Vorn.Shell.Core.IO;

namespace Vorn.Shell.Tests.Core;

/// <summary>
/// The update's unpack (entries in parallel, one reader per worker), the declared size it is measured against,
/// and the entry checks both unpacks share.
/// </summary>
public sealed class FileUtilExParallelTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-unzip-parallel-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private string Output => Path.Combine(_temp, "out");

    [Fact]
    public void Many_entries_unpack_to_the_same_tree_as_the_one_by_one_unpack()
    {
        var entries = new List<(string, byte[]?)>();
        for (int i = 0; i < 300; i++)
            entries.Add(($"g{i % 7}/f{i}.bin", Bytes(i * 97 % 20000, i)));
        entries.Add(("empty/", null));
        string zipPath = MakeZipBytes([.. entries]);

        float progress = 0;
        FileUtilEx.DecompressToDirectoryParallel(zipPath, Output, ref progress);
        var sequential = new ZipProgress();
        FileUtilEx.DecompressToDirectory(zipPath, Path.Combine(_temp, "seq"), sequential);

        Assert.Equal(1f, progress);
        Assert.True(Directory.Exists(Path.Combine(Output, "empty")));
        foreach ((string name, byte[]? bytes) in entries)
        {
            if (bytes is not null)
                Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Output, name)));
        }
        Assert.Equal(Directory.GetFiles(Path.Combine(_temp, "seq"), "*", SearchOption.AllDirectories).Length,
            Directory.GetFiles(Output, "*", SearchOption.AllDirectories).Length);
        Assert.Equal(entries.Sum(e => (long)(e.Item2?.Length ?? 0)), FileUtilEx.GetUnzippedSize(zipPath));
    }

    [Fact]
    public void Where_two_entries_name_one_file_the_later_one_is_written()
    {
        string zipPath = MakeZip(("a.txt", "first"), ("b.txt", "b"), ("a.txt", "second"), ("dir\\a.txt", "x"), ("dir/a.txt", "y"));

        float progress = 0;
        FileUtilEx.DecompressToDirectoryParallel(zipPath, Output, ref progress);

        Assert.Equal("second", File.ReadAllText(Path.Combine(Output, "a.txt")));
        Assert.Equal("y", File.ReadAllText(Path.Combine(Output, "dir", "a.txt")));
        Assert.Equal(1f, progress);
    }

    [Fact]
    public void An_empty_archive_ends_at_full_progress()
    {
        string zipPath = MakeZip();

        float progress = 0;
        FileUtilEx.DecompressToDirectoryParallel(zipPath, Output, ref progress);

        Assert.Equal(1f, progress);
        Assert.Equal(0, FileUtilEx.GetUnzippedSize(zipPath));
    }

    [Fact]
    public void An_entry_climbing_out_is_refused_before_anything_is_written()
    {
        string zipPath = MakeZip(("ok.txt", "fine"), ("../evil.txt", "evil"));

        float progress = 0;
        var e = Assert.Throws<InvalidDataException>(() => FileUtilEx.DecompressToDirectoryParallel(zipPath, Output, ref progress));

        Assert.Contains("../evil.txt", e.Message);
        Assert.False(File.Exists(Path.Combine(_temp, "evil.txt")));
        Assert.False(File.Exists(Path.Combine(Output, "ok.txt")));
    }

    [Fact]
    public void Of_several_damaged_entries_the_first_in_archive_order_is_reported()
    {
        var entries = new List<(string, byte[]?)>();
        for (int i = 0; i < 60; i++)
            entries.Add(($"f{i:D2}.bin", Bytes(4000, i)));
        string zipPath = MakeZipBytes(CompressionLevel.NoCompression, [.. entries]);
        ShrinkDeclaredSize(zipPath, "f41.bin", 10);
        ShrinkDeclaredSize(zipPath, "f17.bin", 10);
        ShrinkDeclaredSize(zipPath, "f55.bin", 10);

        float progress = 0;
        var e = Assert.Throws<InvalidDataException>(() => FileUtilEx.DecompressToDirectoryParallel(zipPath, Output, ref progress));

        Assert.Contains("\"f17.bin\"", e.Message);
    }

    [Fact]
    public void An_entry_that_inflates_past_its_declared_size_is_stopped_there_by_both_unpacks()
    {
        // A stored entry whose data runs on past the size the archive declares for it (the runtime's inflater
        // already stops a deflated entry at its declared size; a stored one it copies whole).
        string zipPath = MakeZipBytes(CompressionLevel.NoCompression, ("small.txt", "fine"u8.ToArray()), ("bomb.bin", new byte[200_000]));
        ShrinkDeclaredSize(zipPath, "bomb.bin", 1000);

        float progress = 0;
        var parallel = Assert.Throws<InvalidDataException>(() => FileUtilEx.DecompressToDirectoryParallel(zipPath, Output, ref progress));
        var sequential = Assert.Throws<InvalidDataException>(() => FileUtilEx.DecompressToDirectory(zipPath, Path.Combine(_temp, "seq"), new ZipProgress()));

        Assert.Equal("zip entry \"bomb.bin\" inflates past its declared size of 1000 bytes", parallel.Message);
        Assert.Equal(parallel.Message, sequential.Message);
        Assert.InRange(new FileInfo(Path.Combine(Output, "bomb.bin")).Length, 0, 1000);
        Assert.Equal(1000 + 4, FileUtilEx.GetUnzippedSize(zipPath));
    }

    [Fact]
    public void An_entry_name_with_a_NUL_is_refused_naming_the_entry()
    {
        string zipPath = MakeZip(("ok.txt", "fine"), ("bad\0name.ab", "x"));

        float progress = 0;
        var parallel = Assert.Throws<InvalidDataException>(() => FileUtilEx.DecompressToDirectoryParallel(zipPath, Output, ref progress));
        var sequential = Assert.Throws<InvalidDataException>(() => FileUtilEx.DecompressToDirectory(zipPath, Path.Combine(_temp, "seq"), new ZipProgress()));

        Assert.Equal("zip entry \"bad\\0name.ab\" has a NUL character in its name", parallel.Message);
        Assert.Equal(parallel.Message, sequential.Message);
    }

    [Fact]
    public void A_cancelled_unpack_stops_with_operation_cancelled()
    {
        string zipPath = MakeZip(("a.txt", "a"), ("b.txt", "b"));
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();

        float progress = 0;
        Assert.ThrowsAny<OperationCanceledException>(() => FileUtilEx.DecompressToDirectoryParallel(zipPath, Output, ref progress, cancel.Token));
        Assert.False(File.Exists(Path.Combine(Output, "a.txt")));
    }

    [Fact]
    public void A_file_that_is_no_archive_fails_both_the_size_and_the_unpack()
    {
        string bogus = Path.Combine(_temp, "bogus.zip");
        File.WriteAllBytes(bogus, Bytes(1000, 3));

        float progress = 0;
        Assert.Throws<InvalidDataException>(() => FileUtilEx.GetUnzippedSize(bogus));
        Assert.Throws<InvalidDataException>(() => FileUtilEx.DecompressToDirectoryParallel(bogus, Output, ref progress));
    }

    private string MakeZip(params (string Name, string? Text)[] entries) =>
        MakeZipBytes(entries.Select(e => (e.Name, e.Text is null ? null : Encoding.UTF8.GetBytes(e.Text))).ToArray());

    private string MakeZipBytes(params (string Name, byte[]? Bytes)[] entries) => MakeZipBytes(CompressionLevel.Optimal, entries);

    private string MakeZipBytes(CompressionLevel level, params (string Name, byte[]? Bytes)[] entries)
    {
        string path = Path.Combine(_temp, Guid.NewGuid().ToString("N") + ".zip");
        using ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach ((string name, byte[]? bytes) in entries)
        {
            ZipArchiveEntry entry = zip.CreateEntry(name, level);
            if (bytes is null)
                continue;
            using Stream stream = entry.Open();
            stream.Write(bytes);
        }
        return path;
    }

    /// <summary>
    /// Rewrites the uncompressed size that the local header and the central directory give for the entry
    /// <paramref name="name"/>: the archive then declares less than its data inflates to.
    /// </summary>
    private static void ShrinkDeclaredSize(string zipPath, string name, int size)
    {
        byte[] bytes = File.ReadAllBytes(zipPath);
        byte[] wanted = Encoding.UTF8.GetBytes(name);
        int patched = 0;
        for (int at = 0; at + 46 < bytes.Length; at++)
        {
            uint signature = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));
            // Local header: size at 22, name length at 26, name at 30. Central header: 24, 28 and 46.
            (int sizeAt, int lengthAt, int nameAt) = signature switch
            {
                0x04034b50u => (22, 26, 30),
                0x02014b50u => (24, 28, 46),
                _ => (-1, 0, 0),
            };
            if (sizeAt < 0 || BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + lengthAt)) != wanted.Length
                || !bytes.AsSpan(at + nameAt, wanted.Length).SequenceEqual(wanted))
                continue;
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at + sizeAt), size);
            patched++;
        }
        Assert.Equal(2, patched);
        File.WriteAllBytes(zipPath, bytes);
    }

    private static byte[] Bytes(int length, int seed)
    {
        byte[] data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }
}
