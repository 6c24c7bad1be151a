using System.Globalization;
using System.Text;
using EngineWebRequest = Vorn.Engine.Networking.WebRequest;

namespace Vorn.Shell.Update;

/// <summary>
/// What the content server said identifies one state of an update archive: its strong entity tag, its
/// Last-Modified date, its length and, when the server gives one, a digest of its bytes; plus the digest the
/// version configuration gives for the archive (<see cref="Expected"/>), if any. Kept in a small text file
/// beside a partial archive (<see cref="Suffix"/>), so that a later run resumes only the same archive (with
/// If-Range) and checks the finished one before unpacking it. An immutable value; any thread.
/// </summary>
public sealed record ArchiveValidator(string ETag, string LastModified, long Length, ArchiveDigest? Digest)
{
    /// <summary>The digest the version configuration gives for this archive; null when it gives none.</summary>
    public ArchiveDigest? Expected { get; init; }

    /// <summary>Whether anything here is worth keeping: a name for the state or a digest to check.</summary>
    public bool IsWorthKeeping => !IsEmpty || Digest is not null || Expected is not null;

    /// <summary>Added to the archive's path to name the file its validator is kept in.</summary>
    public const string Suffix = ".validator";

    /// <summary>True when the server named the state neither by an entity tag nor by a date.</summary>
    public bool IsEmpty => ETag.Length == 0 && LastModified.Length == 0;

    /// <summary>The value for an If-Range header: the entity tag, else the date; null when there is neither.</summary>
    public string? IfRange => ETag.Length > 0 ? ETag : LastModified.Length > 0 ? LastModified : null;

    /// <summary>
    /// Whether both name the same state of the archive: equal entity tags when both have one, else equal dates
    /// when both have one; lengths and digests must not contradict. Validators with nothing in common are not
    /// the same: nothing proves it.
    /// </summary>
    public bool SameState(ArchiveValidator? other)
    {
        if (other is null)
            return false;
        bool named;
        if (ETag.Length > 0 && other.ETag.Length > 0)
            named = string.Equals(ETag, other.ETag, StringComparison.Ordinal);
        else if (LastModified.Length > 0 && other.LastModified.Length > 0)
            named = string.Equals(LastModified, other.LastModified, StringComparison.Ordinal);
        else
            named = false;
        return named
               && (Length < 0 || other.Length < 0 || Length == other.Length)
               && (Digest is null || other.Digest is null || Digest.Equals(other.Digest));
    }

    /// <summary>
    /// The validator of a response for the whole archive (a probe, a 200) or a part of it (a 206, whose
    /// Content-Range gives the whole length). A weak entity tag is left out: it may not be used for a range.
    /// </summary>
    public static ArchiveValidator FromResponse(EngineWebRequest response)
    {
        ArgumentNullException.ThrowIfNull(response);
        string etag = response.GetResponseHeader("ETag")?.Trim() ?? "";
        if (etag.StartsWith("W/", StringComparison.Ordinal))
            etag = "";
        string lastModified = response.GetResponseHeader("Last-Modified")?.Trim() ?? "";
        long length = -1;
        if (response.StatusCode == 206)
        {
            // "bytes 100-199/2000"
            string? range = response.GetResponseHeader("Content-Range");
            int slash = range?.LastIndexOf('/') ?? -1;
            if (slash >= 0 && long.TryParse(range.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long total))
                length = total;
        }
        else if (long.TryParse(response.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out long whole))
        {
            length = whole;
        }
        return new ArchiveValidator(etag, lastModified, length, ArchiveDigest.FromHeaders(response));
    }

    /// <summary>The validator kept beside <paramref name="archivePath"/>, or null when there is none or it cannot be read.</summary>
    public static ArchiveValidator? Load(string archivePath)
    {
        string path = archivePath + Suffix;
        string[] lines;
        try
        {
            if (!File.Exists(path))
                return null;
            lines = File.ReadAllLines(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        string etag = "", lastModified = "";
        long length = -1;
        ArchiveDigest? digest = null, expected = null;
        foreach (string line in lines)
        {
            int colon = line.IndexOf(':');
            if (colon <= 0)
                continue;
            string value = line[(colon + 1)..].Trim();
            switch (line[..colon])
            {
                case "etag":
                    etag = value;
                    break;
                case "last-modified":
                    lastModified = value;
                    break;
                case "length":
                    length = long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l) ? l : -1;
                    break;
                case "digest":
                    digest = ArchiveDigest.Parse(value);
                    break;
                case "expected-digest":
                    expected = ArchiveDigest.Parse(value);
                    break;
            }
        }
        return new ArchiveValidator(etag, lastModified, length, digest) { Expected = expected };
    }

    /// <summary>Keeps this validator beside <paramref name="archivePath"/>, replacing the one kept before in one step.</summary>
    public void Save(string archivePath)
    {
        var text = new StringBuilder();
        text.Append("etag: ").Append(ETag).Append('\n');
        text.Append("last-modified: ").Append(LastModified).Append('\n');
        text.Append("length: ").Append(Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (Digest is not null)
            text.Append("digest: ").Append(Digest).Append('\n');
        if (Expected is not null)
            text.Append("expected-digest: ").Append(Expected).Append('\n');
        string path = archivePath + Suffix;
        string temp = path + ".tmp";
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        File.WriteAllText(temp, text.ToString(), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Removes the validator kept beside <paramref name="archivePath"/>, if any.</summary>
    public static void Delete(string archivePath)
    {
        try
        {
            File.Delete(archivePath + Suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale validator only makes the next probe start the archive over.
        }
    }
}
