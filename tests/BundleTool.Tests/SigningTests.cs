using System.IO.Compression;
using Vorn.Shell.Update;

namespace Vorn.BundleTool.Tests;

/// <summary>keygen, and a build with --sign-key: the package carries the public key, the archive a signature of its update.txt.</summary>
public sealed class SigningTests : IDisposable
{
    private readonly Workspace _work = new();

    public void Dispose() => _work.Dispose();

    private void WriteContent(string text)
    {
        _work.Write("content/ui/bundle.json", """{ "name": "ui/main.ab" }""");
        _work.Write("content/ui/hello.txt", text);
    }

    private static byte[] Entry(ZipArchive zip, string name)
    {
        using Stream stream = zip.GetEntry(name)!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    [Fact]
    public void Keygen_writes_an_owner_only_key_and_never_replaces_one()
    {
        (int code, string output, _) = Workspace.Run("keygen", "--out", _work["keys/update.pem"]);
        string first = File.ReadAllText(_work["keys/update.pem"]);
        (int again, _, string error) = Workspace.Run("keygen", "--out", _work["keys/update.pem"]);

        Assert.Equal(0, code);
        Assert.Contains("Wrote a new signing key", output);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", first);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_work["keys/update.pem"]));
        Assert.Equal(BundleToolMain.BuildFailed, again);
        Assert.Contains("a key is never replaced", error);
        Assert.Equal(first, File.ReadAllText(_work["keys/update.pem"]));
    }

    [Fact]
    public void A_signed_build_puts_the_public_key_in_the_package_and_a_verifying_signature_in_the_archive()
    {
        Assert.Equal(0, Workspace.Run("keygen", "--out", _work["key.pem"]).Code);
        WriteContent("old");
        Assert.Equal(0, Workspace.Run("build", "--content", _work["content"], "--out", _work["v1"], "--sign-key", _work["key.pem"]).Code);
        WriteContent("new");

        (int code, string output, _) = Workspace.Run("build", "--content", _work["content"], "--out", _work["v2"], "--version", "1.0.0.1",
            "--previous", _work["v1"], "--update-out", _work["updates"], "--sign-key", _work["key.pem"]);

        Assert.Equal(0, code);
        Assert.Contains("signed", output);
        string publicKey = File.ReadAllText(_work["v1/" + UpdateSignature.PublicKeyFileName]);
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", publicKey);
        Assert.Equal(publicKey, File.ReadAllText(_work["v2/" + UpdateSignature.PublicKeyFileName]));
        Assert.DoesNotContain("PRIVATE", publicKey);
        using ZipArchive zip = ZipFile.OpenRead(_work["updates/update_1.0.0.0_1.0.0.1.zip"]);
        byte[] manifest = Entry(zip, UpdateManifest.FileName);
        string signature = System.Text.Encoding.UTF8.GetString(Entry(zip, UpdateSignature.SignatureFileName));
        Assert.True(UpdateSignature.Verify(manifest, signature, publicKey));
        manifest[^2] ^= 1;
        Assert.False(UpdateSignature.Verify(manifest, signature, publicKey));
    }

    [Fact]
    public void An_unsigned_rebuild_drops_the_key_an_earlier_signed_build_left_in_the_package()
    {
        Assert.Equal(0, Workspace.Run("keygen", "--out", _work["key.pem"]).Code);
        WriteContent("a");
        Assert.Equal(0, Workspace.Run("build", "--content", _work["content"], "--out", _work["p"], "--sign-key", _work["key.pem"]).Code);

        Assert.Equal(0, Workspace.Run("build", "--content", _work["content"], "--out", _work["p"]).Code);

        Assert.False(File.Exists(_work["p/" + UpdateSignature.PublicKeyFileName]));
    }

    [Theory]
    [InlineData(null, "--sign-key")]
    [InlineData("not a key", "holds no ECDSA private key")]
    public void A_missing_or_bad_key_fails_the_build_before_anything_is_written(string? keyText, string reason)
    {
        if (keyText is not null)
            _work.Write("key.pem", keyText);
        WriteContent("a");

        (int code, _, string error) = Workspace.Run("build", "--content", _work["content"], "--out", _work["p"], "--sign-key", _work["key.pem"]);

        Assert.Equal(BundleToolMain.BuildFailed, code);
        Assert.Contains(reason, error);
        Assert.False(Directory.Exists(_work["p"]));
    }

    [Fact]
    public void A_public_key_is_refused_as_a_signing_key()
    {
        Assert.Equal(0, Workspace.Run("keygen", "--out", _work["key.pem"]).Code);
        WriteContent("a");
        Assert.Equal(0, Workspace.Run("build", "--content", _work["content"], "--out", _work["p"], "--sign-key", _work["key.pem"]).Code);

        (int code, _, string error) = Workspace.Run("build", "--content", _work["content"], "--out", _work["q"], "--sign-key", _work["p/" + UpdateSignature.PublicKeyFileName]);

        Assert.Equal(BundleToolMain.BuildFailed, code);
        Assert.Contains("--sign-key", error);
    }
}
