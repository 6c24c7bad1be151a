using System.Security.Cryptography;

namespace Vorn.BundleTool;

/// <summary>The private key of a build's --sign-key, read before anything on disk changes.</summary>
internal static class SigningKey
{
    /// <summary>The ECDSA P-256 key in the PEM file at <paramref name="path"/>; throws <see cref="ContentException"/> naming the file otherwise.</summary>
    public static ECDsa Load(string path)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"--sign-key \"{path}\": {e.Message}");
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            ECParameters parameters = key.ExportParameters(includePrivateParameters: true);
            if (key.KeySize != 256 || parameters.D is null)
                throw new ContentException($"--sign-key \"{path}\" is not a private P-256 key");
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ContentException($"--sign-key \"{path}\" holds no ECDSA private key ({e.Message})");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
