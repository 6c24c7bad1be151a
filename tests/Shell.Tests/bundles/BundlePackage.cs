using AssetBundles;
using Vorn.Engine.Assets;
using Vorn.Engine.Platform;
using Vorn.Shell.Core;

namespace Vorn.Shell.Tests.Bundles;

/// <summary>
/// A desktop package folder (with its update cache) in a fresh temporary folder, filled with bundle files laid
/// out as a release lays them out: padded by their hash, scrambled, or the unpadded manifest bundle. The
/// manager starts from its first-use state; Dispose closes what it opened, puts the defaults back and deletes
/// the folder.
/// </summary>
internal sealed class BundlePackage : IDisposable
{
    private readonly List<AssetBundleInfo> _infos = [];

    public BundlePackage()
    {
        AssetBundleManager.ResetState();
        Root = Directory.CreateTempSubdirectory("vorn-bundle-manager-").FullName;
        Application.Configure(new ApplicationSetup
        {
            Platform = PlatformKind.Desktop,
            PackagePath = Path.Combine(Root, "package"),
            PersistentDataPath = Path.Combine(Root, "data"),
        });
        Directory.CreateDirectory(Package);
    }

    public string Root { get; }

    public string Package => Path.Combine(Root, "package");

    /// <summary>The update cache directory (ends in "/").</summary>
    public static string Cache => Util.GetSysRelativePath();

    /// <summary>Writes an ordinary bundle padded by its hash and lists it in the manifest; returns its hash.</summary>
    public Hash128 Add(string name, Action<AssetBundleWriter> fill, string[]? dependencies = null, string? variant = null, bool inCache = false)
    {
        var writer = new AssetBundleWriter(name);
        fill(writer);
        byte[] data = writer.ToArray();
        Hash128 hash = Hash128.Compute(data);
        int padding = AssetBundleManager.GetOffset(BundleHashCode.Of(hash));
        WriteFile(name, [.. new byte[padding], .. data], inCache);
        List(name, hash, dependencies, variant);
        return hash;
    }

    /// <summary>Writes a bundle scrambled whole under the bundle key, with no padding, and lists it.</summary>
    public void AddEncrypted(string name, Action<AssetBundleWriter> fill)
    {
        var writer = new AssetBundleWriter(name);
        fill(writer);
        byte[] data = writer.ToArray();
        WriteFile(name, CryptoUtils.EncryptBytes(data, BundleKey.Value), inCache: false);
        List(name, Hash128.Compute(data), null, null);
    }

    /// <summary>Lists a bundle in the manifest without writing a file (a file written otherwise, or none).</summary>
    public void List(string name, Hash128 hash, string[]? dependencies = null, string? variant = null) =>
        _infos.Add(new AssetBundleInfo(name, hash, dependencies ?? [], variant));

    public void WriteFile(string name, byte[] bytes, bool inCache)
    {
        string path = inCache ? Cache + name : Path.Combine(Package, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Writes the manifest bundle "StreamingAssets" (unpadded) listing every bundle added so far.</summary>
    public void WriteManifest() =>
        WriteFile(AppConst.AssetDirname, new AssetBundleWriter(AppConst.AssetDirname).AddManifest(new AssetBundleManifest(_infos)).ToArray(), inCache: false);

    public void Dispose()
    {
        foreach (LoadedAssetBundle loaded in AssetBundleManager.m_LoadedAssetBundles.Values)
            loaded.m_AssetBundle?.Unload(false);
        AssetBundleManager.ResetState();
        Application.Configure(ApplicationSetup.Default());
        Directory.Delete(Root, recursive: true);
    }
}
