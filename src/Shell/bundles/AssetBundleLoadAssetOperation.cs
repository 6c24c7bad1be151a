using Vorn.Engine.Objects;

namespace AssetBundles;

/// <summary>An operation that ends with an asset.</summary>
public abstract class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    protected AssetBundleLoadAssetOperation(string assetBundleName)
        : base(assetBundleName)
    {
    }

    /// <summary>The loaded asset as <typeparamref name="T"/>; null before it has loaded, when missing or of another kind.</summary>
    public abstract T? GetAsset<T>() where T : EngineObject;
}
