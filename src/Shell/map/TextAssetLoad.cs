using System.Text;
using AssetBundles;
using Vorn.Engine.Objects;
using Vorn.Engine.Resources;

namespace Vorn.Shell.Map;

/// <summary>
/// The text assets one map load reads from a data bundle. Each text is taken out whole and its asset released at
/// once, so that a chunked load holds one chunk's text at a time; disposing lets go of every reference the reads
/// took on the bundle (and of one when nothing was read), so a data bundle is closed as soon as loading ends.
/// Main thread only.
/// </summary>
internal sealed class TextAssetLoad : IDisposable
{
    private static readonly UTF8Encoding s_utf8 = new(false);

    private readonly string _bundle;
    private int _references;

    public TextAssetLoad(string bundle)
    {
        _bundle = bundle;
    }

    /// <summary>The whole text of asset <paramref name="name"/>.</summary>
    /// <exception cref="InvalidOperationException">When the bundle or the asset is missing.</exception>
    public string Text(string name)
    {
        var asset = AssetBundleManager.LoadAssetSync(_bundle, name, typeof(TextAsset)) as TextAsset;
        // A load that found the bundle open, or opened it, took one reference, whether or not the asset was there.
        if (AssetBundleManager.m_LoadedAssetBundles.ContainsKey(_bundle.ToLowerInvariant()))
            _references++;
        if (asset is null)
            throw Missing(name, _bundle);
        // Decoded here rather than through the asset, which would keep the decoded copy for as long as the
        // bundle keeps the asset.
        string text = s_utf8.GetString(asset.Bytes).TrimStart('\uFEFF');
        EngineObject.DestroyImmediate(asset);
        return text;
    }

    /// <summary>The error of an asset missing from a bundle.</summary>
    public static InvalidOperationException Missing(string name, string bundle) =>
        new($"The text asset \"{name}\" is missing from \"{bundle}\".");

    public void Dispose()
    {
        for (int i = Math.Max(_references, 1); i > 0; i--)
            AssetBundleManager.UnloadAssetBundle(_bundle);
        _references = 0;
        // The engine has no sweep of unreferenced assets to ask for: a released asset goes with its bundle.
    }
}
