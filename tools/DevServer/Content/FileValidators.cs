using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;

namespace Vorn.DevServer.Content;

/// <summary>
/// What identifies one state of a served file: a strong entity tag from its modification time and length (the
/// form static-file servers use), its Last-Modified date, and a SHA-256 of its bytes for the "Repr-Digest"
/// header. Digests are computed once per state and kept; thread-safe.
/// </summary>
internal sealed class FileValidators
{
    private readonly ConcurrentDictionary<(string Path, long Ticks, long Length), string> _digests = new();

    /// <summary>The strong entity tag of a file state, quotes included.</summary>
    public static string ETag(DateTime lastWriteUtc, long length) =>
        "\"" + lastWriteUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "-" + length.ToString("x", CultureInfo.InvariantCulture) + "\"";

    /// <summary>The HTTP date of a file state's modification time (second precision).</summary>
    public static string LastModified(DateTime lastWriteUtc) => lastWriteUtc.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether a ranged request may be answered with a range: no If-Range, or one naming the current state by its
    /// entity tag (strong comparison) or by its exact Last-Modified date.
    /// </summary>
    public static bool IfRangeHolds(string? ifRange, string etag, string lastModified)
    {
        if (string.IsNullOrWhiteSpace(ifRange))
            return true;
        ifRange = ifRange.Trim();
        if (ifRange.StartsWith("W/", StringComparison.Ordinal))
            return false; // a weak tag never matches for a range
        if (ifRange.StartsWith('"'))
            return string.Equals(ifRange, etag, StringComparison.Ordinal);
        return string.Equals(ifRange, lastModified, StringComparison.Ordinal);
    }

    /// <summary>"sha-256=:base64:" of the file's bytes as they are now.</summary>
    public async Task<string> DigestAsync(FileStream file, string path, DateTime lastWriteUtc, CancellationToken cancellationToken)
    {
        var key = (path, lastWriteUtc.Ticks, file.Length);
        if (_digests.TryGetValue(key, out string? known))
            return known;
        long position = file.Position;
        file.Seek(0, SeekOrigin.Begin);
        byte[] hash = await SHA256.HashDataAsync(file, cancellationToken);
        file.Seek(position, SeekOrigin.Begin);
        string digest = "sha-256=:" + Convert.ToBase64String(hash) + ":";
        _digests[key] = digest;
        return digest;
    }
}
