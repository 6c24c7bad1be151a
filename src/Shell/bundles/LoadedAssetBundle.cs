using Vorn.Engine.Assets;

namespace AssetBundles;

/// <summary>One open bundle as the manager keeps it, with the number of users holding it.</summary>
public class LoadedAssetBundle
{
    /// <summary>The engine's open bundle; null while the load that will fill it is still running.</summary>
    public AssetBundle? m_AssetBundle;

    /// <summary>How many loads hold the bundle; it is unloaded when this drops to 0.</summary>
    public int m_ReferencedCount;

    public LoadedAssetBundle(AssetBundle? assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 1;
    }
}
