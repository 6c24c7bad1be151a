using Vorn.Engine.Assets;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;

namespace AssetBundles;

/// <summary>
/// Loads one asset from a bundle: waits until the bundle and its dependencies have loaded, then starts the
/// engine's asynchronous asset load. A bundle that failed ends the wait with its error logged as a warning.
/// </summary>
public class AssetBundleLoadAssetOperationFull : AssetBundleLoadAssetOperation
{
    /// <summary>The asset's full or file name inside the bundle.</summary>
    public string m_AssetName;

    /// <summary>The failure of the bundle or of one of its dependencies, as the manager reports it.</summary>
    public string? m_DownloadingError;

    /// <summary>The asset kind asked for.</summary>
    public Type m_Type;

    /// <summary>The engine's asset load; null until the bundle is there.</summary>
    public AssetBundleRequest? m_Request;

    public AssetBundleLoadAssetOperationFull(string bundleName, string assetName, Type type)
        : base(bundleName)
    {
        m_AssetName = assetName;
        m_Type = type;
    }

    /// <summary>The loaded asset once the engine's load exists (null until it has finished).</summary>
    public override object? Current => m_Request?.Asset;

    public override T? GetAsset<T>() where T : class => m_Request?.Asset as T;

    public override bool Update()
    {
        if (m_Request is not null)
            return false;
        LoadedAssetBundle? bundle = AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (bundle is null)
            return true;
        if (bundle.m_AssetBundle is null)
        {
            // Only a script can empty a loaded record; without a bundle there is nothing to wait for.
            m_DownloadingError = string.Format("{0} is not a valid asset bundle.", m_AssetBundleName);
            return true;
        }
        m_Request = bundle.m_AssetBundle.LoadAssetAsync(m_AssetName, m_Type);
        return false;
    }

    public override bool IsDone() => IsRequestDone(m_Request, m_DownloadingError);
}
