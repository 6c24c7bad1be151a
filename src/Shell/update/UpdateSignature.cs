using System.Security.Cryptography;
using System.Text;
using Vorn.Engine.Logging;
using Vorn.Engine.Networking;
using Vorn.Engine.Platform;
using Vorn.Shell.Core;

namespace Vorn.Shell.Update;

/// <summary>
/// Who made an update. The MD5 sums of update.txt prove that the files match the manifest, not that the
/// manifest came from us: the release tool signs update.txt (ECDSA over P-256 with SHA-256) and ships the
/// signature as <see cref="SignatureFileName"/> beside it in the archive; the package carries the public key
/// (<see cref="PublicKeyFileName"/>, PEM). Once a package has a key, an update whose manifest is unsigned or
/// whose signature does not verify is refused. Stateless; any thread (the check worker calls it).
/// </summary>
public static class UpdateSignature
{
    /// <summary>The signature of update.txt: its Base64 text, in the archive and, once unpacked, beside update.txt.</summary>
    public const string SignatureFileName = "update.txt.sig";

    /// <summary>The public key in the package root (a PEM "PUBLIC KEY").</summary>
    public const string PublicKeyFileName = "update_key.pem";

    /// <summary>The signature of <paramref name="manifest"/> (the bytes of update.txt) with <paramref name="key"/>, as the text of the signature file.</summary>
    public static string Sign(byte[] manifest, ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n";
    }

    /// <summary>Whether <paramref name="signatureText"/> (the signature file's text) is <paramref name="publicKeyPem"/>'s signature of <paramref name="manifest"/>.</summary>
    public static bool Verify(byte[] manifest, string signatureText, string publicKeyPem)
    {
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        using ECDsa key = ECDsa.Create();
        key.ImportFromPem(publicKeyPem);
        return key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>
    /// The package's public key text, or null when the package carries none. On a device the package is no
    /// folder a file test can see into, so the key is read through the package's URL form, blocking the calling
    /// thread (at most <see cref="VersionFile.UrlTimeoutSeconds"/> seconds).
    /// </summary>
    public static string? PackageKey()
    {
        if (Application.Platform != PlatformKind.Device)
        {
            string path = Util.GetLoadSysStreamingAssetsFilePath() + PublicKeyFileName;
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
        }
        using WebRequest request = WebRequest.Get(Util.GetStreamingAssetsPath() + PublicKeyFileName);
        request.TimeoutSeconds = VersionFile.UrlTimeoutSeconds;
        request.SendAndWait();
        return request.Error is null ? request.Text : null;
    }

    /// <summary>
    /// Checks the update.txt in <paramref name="folder"/> against the package's key: null when it may be used
    /// (signed by the key, or the package has no key), otherwise the reason it is refused, which is also logged
    /// at error level. Reads files: call it on the check worker.
    /// </summary>
    public static string? Check(string folder)
    {
        string? refused;
        try
        {
            refused = Check(folder, PackageKey());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
        {
            // A key that cannot be read or used must not turn into "no key": refuse.
            refused = "Update signature check failed: " + e.Message;
        }
        if (refused is not null)
            Log.Error(refused);
        return refused;
    }

    /// <summary>As <see cref="Check(string)"/> with the key given (null: none), without logging.</summary>
    /// <exception cref="ArgumentException">The key is not a PEM public key.</exception>
    public static string? Check(string folder, string? publicKeyPem)
    {
        if (publicKeyPem is null)
            return null;
        string signaturePath = Path.Combine(folder, SignatureFileName);
        if (!File.Exists(signaturePath))
            return "Update refused: update.txt is not signed";
        byte[] manifest = File.ReadAllBytes(Path.Combine(folder, UpdateManifest.FileName));
        string signature = File.ReadAllText(signaturePath, Encoding.UTF8);
        return Verify(manifest, signature, publicKeyPem)
            ? null
            : "Update refused: the signature of update.txt does not verify";
    }
}
