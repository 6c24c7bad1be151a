using System.Security.Cryptography;
using EngineWebRequest = Vorn.Engine.Networking.WebRequest;

namespace Vorn.Shell.Update;

/// <summary>
/// A digest of a whole update archive as a server states it: "Repr-Digest: sha-256=:base64:" (or sha-512), or
/// the older "Digest: SHA-256=base64". Its text form is "sha-256=:base64:". An immutable value; any thread.
/// </summary>
public sealed record ArchiveDigest(string Algorithm, string Base64)
{
    /// <summary>The digest a response states for the whole archive, or null when it states none we can check.</summary>
    public static ArchiveDigest? FromHeaders(EngineWebRequest response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (response.GetResponseHeader("Repr-Digest") is { } repr)
        {
            foreach (string member in repr.Split(','))
            {
                if (Parse(member.Trim()) is { } digest)
                    return digest;
            }
        }
        if (response.GetResponseHeader("Digest") is { } legacy)
        {
            foreach (string member in legacy.Split(','))
            {
                // "SHA-256=base64", without the colons of the newer form.
                int eq = member.IndexOf('=');
                if (eq > 0 && Known(member[..eq].Trim()) is { } algorithm)
                    return Make(algorithm, member[(eq + 1)..].Trim());
            }
        }
        return null;
    }

    /// <summary>Reads "sha-256=:base64:" (the text form); null for another form or an algorithm we do not check.</summary>
    public static ArchiveDigest? Parse(string text)
    {
        int eq = text.IndexOf('=');
        if (eq <= 0 || Known(text[..eq].Trim()) is not { } algorithm)
            return null;
        string value = text[(eq + 1)..].Trim();
        if (value.Length < 2 || value[0] != ':' || value[^1] != ':')
            return null;
        return Make(algorithm, value[1..^1]);
    }

    /// <summary>
    /// Compares the file at <paramref name="path"/> with the digest; throws <see cref="InvalidDataException"/>
    /// naming the file when they differ. Reads the whole file: call it on a worker.
    /// </summary>
    public void Verify(string path)
    {
        byte[] actual;
        using (FileStream file = File.OpenRead(path))
            actual = Algorithm == "sha-512" ? SHA512.HashData(file) : SHA256.HashData(file);
        if (!CryptographicOperations.FixedTimeEquals(actual, Convert.FromBase64String(Base64)))
            throw new InvalidDataException(string.Format("Archive digest mismatch: {0}", Path.GetFileName(path)));
    }

    public override string ToString() => Algorithm + "=:" + Base64 + ":";

    private static string? Known(string algorithm) => algorithm.ToLowerInvariant() switch
    {
        "sha-256" => "sha-256",
        "sha-512" => "sha-512",
        _ => null,
    };

    private static ArchiveDigest? Make(string algorithm, string base64)
    {
        int expected = algorithm == "sha-512" ? 64 : 32;
        byte[] bytes = new byte[expected];
        return Convert.TryFromBase64String(base64, bytes, out int written) && written == expected
            ? new ArchiveDigest(algorithm, Convert.ToBase64String(bytes))
            : null;
    }
}
