using System.Globalization;

namespace Vorn.Shell.Update;

/// <summary>One file of an update manifest.</summary>
/// <param name="fileName">Path relative to the update cache directory, "/"-separated; the manifest key.</param>
/// <param name="size">File size in bytes.</param>
/// <param name="md5">32 lower-case hex digits of the file's MD5.</param>
/// <param name="abHash">The asset bundle's content hash from the bundle build; zero when absent.</param>
public sealed record UpdateItem(string fileName, int size, string md5, UInt128 abHash)
{
    /// <summary>The manifest line without the hash: "{fileName},{size},{md5}".</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", fileName, size, md5);

    /// <summary>The manifest line with the hash: "{fileName},{size},{md5},{32 hex digits}".</summary>
    public string ToManifest() =>
        string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}", fileName, size, md5, FormatHash(abHash));

    /// <summary>A bundle hash as the 32 lower-case hex digits the release tools write.</summary>
    public static string FormatHash(UInt128 hash) => hash.ToString("x32", CultureInfo.InvariantCulture);

    /// <summary>
    /// A bundle hash from exactly 32 hex digits (either case); throws <see cref="FormatException"/> otherwise,
    /// so that a damaged manifest line fails the load like a damaged size does.
    /// </summary>
    public static UInt128 ParseHash(string text)
    {
        if (text.Length != 32
            || !UInt128.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out UInt128 hash))
            throw new FormatException(string.Format(CultureInfo.InvariantCulture,
                "\"{0}\" is not a bundle hash: expected 32 hex digits", text));
        return hash;
    }
}
