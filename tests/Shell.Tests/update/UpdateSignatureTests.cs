using System.Security.Cryptography;
using System.Text;
using Vorn.Engine.Platform;
using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

/// <summary>Where the package's update key is read from, and what the check says about a folder.</summary>
public sealed class UpdateSignatureTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly string _root = Directory.CreateTempSubdirectory("update-signature-").FullName;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        _key.Dispose();
        Application.Configure(ApplicationSetup.Default());
        Directory.Delete(_root, recursive: true);
        _engine.Dispose();
    }

    private void Run(PlatformKind platform, string packagePath) =>
        Application.Configure(new ApplicationSetup { Platform = platform, PackagePath = packagePath, PersistentDataPath = Path.Combine(_root, "data") });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_the_desktop_the_key_is_the_package_file(bool present)
    {
        string package = Directory.CreateDirectory(Path.Combine(_root, "package")).FullName;
        if (present)
            File.WriteAllText(Path.Combine(package, UpdateSignature.PublicKeyFileName), "KEY");
        Run(PlatformKind.Desktop, package);

        Assert.Equal(present ? "KEY" : null, UpdateSignature.PackageKey());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_device_the_key_is_read_through_the_package_url(bool present)
    {
        var texts = new Dictionary<string, string>();
        if (present)
            texts["/pkg/" + UpdateSignature.PublicKeyFileName] = "KEY";
        using var server = new LocalHttpServer(texts);
        Run(PlatformKind.Device, server.BaseUrl + "/pkg");

        Assert.Equal(present ? "KEY" : null, UpdateSignature.PackageKey());
    }

    [Fact]
    public void The_check_takes_only_the_manifest_the_key_signed()
    {
        string folder = Directory.CreateDirectory(Path.Combine(_root, "cache")).FullName;
        byte[] manifest = Encoding.UTF8.GetBytes("flag,version,1.0.0.1\na.ab,3,900150983cd24fb0d6963f7d28e17f72\n");
        File.WriteAllBytes(Path.Combine(folder, UpdateManifest.FileName), manifest);
        string publicKey = _key.ExportSubjectPublicKeyInfoPem();

        Assert.Null(UpdateSignature.Check(folder, publicKeyPem: null));
        Assert.Equal("Update refused: update.txt is not signed", UpdateSignature.Check(folder, publicKey));
        File.WriteAllText(Path.Combine(folder, UpdateSignature.SignatureFileName), UpdateSignature.Sign(manifest, _key));
        Assert.Null(UpdateSignature.Check(folder, publicKey));
        File.WriteAllText(Path.Combine(folder, UpdateSignature.SignatureFileName), "not base64!");
        Assert.Equal("Update refused: the signature of update.txt does not verify", UpdateSignature.Check(folder, publicKey));
        File.WriteAllText(Path.Combine(folder, UpdateSignature.SignatureFileName), UpdateSignature.Sign(manifest, _key));
        manifest[^2] ^= 1;
        File.WriteAllBytes(Path.Combine(folder, UpdateManifest.FileName), manifest);
        Assert.Equal("Update refused: the signature of update.txt does not verify", UpdateSignature.Check(folder, publicKey));
    }
}
