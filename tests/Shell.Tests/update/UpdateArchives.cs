using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Vorn.Shell.Core;
using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

/// <summary>What the release tools would publish: version configurations, update archives and their manifests.</summary>
public static class UpdateArchives
{
    /// <summary>A version configuration with one entry.</summary>
    public static string Config(string bundleId, string version, string res, string appUrl = "https://store.example/app",
        string review = "", int server = 7) =>
        JsonSerializer.Serialize(new
        {
            versions = new[] { new { bundleId, version, res, appUrl, review, server, encrypt = false } },
        });

    /// <summary>Distinct content for a file of <paramref name="size"/> bytes (a seeded pattern that does not compress away).</summary>
    public static byte[] Content(string name, int size)
    {
        var bytes = new byte[size];
        new Random(name.Aggregate(17, (h, c) => unchecked(h * 31 + c))).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The manifest text for <paramref name="files"/>, with <paramref name="md5Override"/> replacing listed digests.</summary>
    public static string Manifest(string version, IReadOnlyDictionary<string, byte[]> files,
        IReadOnlyDictionary<string, string>? md5Override = null)
    {
        var manifest = new UpdateManifest { Version = version };
        foreach ((string name, byte[] bytes) in files)
        {
            string md5 = md5Override?.GetValueOrDefault(name) ?? CryptoUtils.MD5Encrypt(bytes);
            manifest.ItemsDict[name] = new UpdateItem(name, bytes.Length, md5, UInt128.Zero);
        }
        return manifest.ToString();
    }

    /// <summary>
    /// Writes a zip at <paramref name="path"/> with "update.txt" first (as <paramref name="manifest"/>), then the
    /// files, then <paramref name="extraEntries"/> (raw entry names, for archives that must fail part-way).
    /// </summary>
    public static void WriteZip(string path, string manifest, IReadOnlyDictionary<string, byte[]> files,
        params string[] extraEntries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using FileStream file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        Add(zip, UpdateManifest.FileName, Encoding.UTF8.GetBytes(manifest));
        foreach ((string name, byte[] bytes) in files)
            Add(zip, name, bytes);
        foreach (string name in extraEntries)
            Add(zip, name, [1, 2, 3]);
    }

    /// <summary>The served path of an archive for the Mirvane region at internal version 1.0.0.</summary>
    public static string ServedPath(string served, string fromRes, string toRes) =>
        Path.Combine(served, "mirvane", "Android", "1.0.0", toRes, FileName(fromRes, toRes));

    public static string FileName(string fromRes, string toRes) => $"update_{fromRes}_{toRes}.zip";

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        using Stream entry = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
        entry.Write(bytes);
    }
}
