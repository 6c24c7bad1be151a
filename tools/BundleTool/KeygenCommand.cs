using System.Security.Cryptography;

namespace Vorn.BundleTool;

/// <summary>"keygen --out &lt;pem&gt;": a new private key for signing update archives.</summary>
internal static class KeygenCommand
{
    /// <summary>Reads the arguments after "keygen"; the key's path, or null when help was asked for. Throws <see cref="UsageException"/>.</summary>
    public static string? Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 2 && args[1] is "-h" or "--help")
            return null;
        if (args.Count != 3 || args[1] != "--out" || args[2].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException("keygen takes exactly --out <private.pem>");
        return args[2];
    }

    /// <summary>
    /// Writes a new ECDSA P-256 private key to <paramref name="path"/> as PKCS#8 PEM. An existing file is never
    /// replaced (it may be the only copy of a key players' packages trust); on Unix the file is made readable by
    /// its owner only before the key goes into it.
    /// </summary>
    public static void Run(string path, TextWriter output)
    {
        if (File.Exists(path))
            throw new ContentException($"--out \"{path}\" exists; a key is never replaced");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(path, System.Text.Encoding.ASCII, options))
            file.Write(key.ExportPkcs8PrivateKeyPem());
        output.WriteLine($"Wrote a new signing key {path}");
    }
}
