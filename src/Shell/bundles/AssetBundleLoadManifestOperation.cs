using Vorn.Engine.Assets;

namespace AssetBundles;

/// <summary>Loads the manifest asset from the manifest bundle and hands it to the manager.</summary>
public class AssetBundleLoadManifestOperation : AssetBundleLoadAssetOperationFull
{
    public AssetBundleLoadManifestOperation(string bundleName, string assetName, Type type)
        : base(bundleName, assetName, type)
    {
    }

    /// <summary>The engine's asset load, so that a waiting routine waits on it directly.</summary>
    public override object? Current => m_Request;

    public override bool Update()
    {
        base.Update();
        if (m_Request is not null && m_Request.IsDone)
        {
            AssetBundleManager.AssetBundleManifestObject = m_Request.Asset as AssetBundleManifest;
            return false;
        }
        return true;
    }
}
