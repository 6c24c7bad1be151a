using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Vorn.Engine.Logging;
using Vorn.Shell.Core;
using Vorn.Shell.Update;
using static Vorn.Shell.Update.EUpdateEvent;

namespace Vorn.Shell.Tests.Update;

/// <summary>A package that carries the update key takes only archives whose update.txt that key signed.</summary>
public sealed class UpdateManagerSignatureTests : UpdateManagerTestsBase
{
    private readonly ECDsa _packageKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa _otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public override void Dispose()
    {
        _packageKey.Dispose();
        _otherKey.Dispose();
        base.Dispose();
    }

    private void GivePackageTheKey() =>
        File.WriteAllText(Path.Combine(Package, UpdateSignature.PublicKeyFileName), _packageKey.ExportSubjectPublicKeyInfoPem());

    /// <summary>Publishes a good archive whose update.txt is signed by <paramref name="key"/> (null: unsigned).</summary>
    private Dictionary<string, byte[]> PublishSigned(ECDsa? key)
    {
        Dictionary<string, byte[]> files = Files(3, 4096);
        string manifest = UpdateArchives.Manifest(NewRes, files);
        string path = UpdateArchives.ServedPath(Served, PackageRes, NewRes);
        UpdateArchives.WriteZip(path, manifest, files);
        if (key is not null)
        {
            using ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Update);
            using Stream entry = zip.CreateEntry(UpdateSignature.SignatureFileName).Open();
            entry.Write(Encoding.UTF8.GetBytes(UpdateSignature.Sign(Encoding.UTF8.GetBytes(manifest), key)));
        }
        return files;
    }

    [Fact]
    public void An_archive_signed_by_the_package_key_is_taken()
    {
        GivePackageTheKey();
        Dictionary<string, byte[]> files = PublishSigned(_packageKey);
        ServeConfig(NewRes);

        CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateComplete], Events);
        AssertCacheHolds(NewRes, files);
    }

    [Theory]
    [InlineData(true, "Update refused: the signature of update.txt does not verify")]
    [InlineData(false, "Update refused: update.txt is not signed")]
    public void An_archive_signed_by_another_key_or_unsigned_is_refused_once_the_package_has_a_key(bool signedByOther, string reason)
    {
        GivePackageTheKey();
        PublishSigned(signedByOther ? _otherKey : null);
        ServeConfig(NewRes);

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal([StartGetVersion, StartUpdateRes, StartUnzipRes, CheckMd5, UpdateFailed], Events);
        Assert.Equal(reason, manager.Error);
        Assert.True(manager.CanRetry);
        Assert.Contains(reason, Engine.Captured.Messages(LogLevel.Error));
        Assert.Equal(PackageRes, Util.GetResVersion());
    }

    [Fact]
    public void A_package_without_a_key_takes_signed_and_unsigned_archives_alike()
    {
        Dictionary<string, byte[]> files = PublishSigned(_otherKey);
        ServeConfig(NewRes);

        CreateManager();
        RunToRest();

        Assert.Equal(UpdateComplete, Events[^1]);
        AssertCacheHolds(NewRes, files);
    }

    [Fact]
    public void A_package_key_that_cannot_be_read_refuses_every_archive()
    {
        File.WriteAllText(Path.Combine(Package, UpdateSignature.PublicKeyFileName), "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n");
        PublishSigned(_packageKey);
        ServeConfig(NewRes);

        UpdateManager manager = CreateManager();
        RunToRest();

        Assert.Equal(UpdateFailed, Events[^1]);
        Assert.StartsWith("Update signature check failed: ", manager.Error);
    }
}
