using Vorn.Engine.Assets;

namespace AssetBundles;

/// <summary>The open of one bundle file; the manager files the result when it has finished.</summary>
public class AssetBundleCreateOperation : AssetBundleLoadOperation
{
    /// <summary>The engine's open request; null when the bundle's bytes could not be read.</summary>
    public AssetBundleCreateRequest? m_request;

    /// <summary>Why the bundle did not open; null or empty while all is well.</summary>
    public string? error;

    /// <summary>The record handed out once the bundle has opened; users that come while it loads add to its count.</summary>
    public LoadedAssetBundle m_assetBundle = new(null);

    public AssetBundleCreateOperation(string assetBundleName, AssetBundleCreateRequest? request)
        : base(assetBundleName)
    {
        m_request = request;
    }

    public string assetBundleName => m_AssetBundleName;

    public LoadedAssetBundle assetBundle => m_assetBundle;

    public override bool Update() => !IsDone();

    public override bool IsDone() => !string.IsNullOrEmpty(error) || (m_request is not null && m_request.IsDone);

    /// <summary>Takes the opened bundle from the request, or notes that the file was not a bundle.</summary>
    public void OnFinished()
    {
        if (!string.IsNullOrEmpty(error))
            return;
        AssetBundle? bundle = m_request?.AssetBundle;
        if (bundle is null)
            error = string.Format("{0} is not a valid asset bundle.", m_AssetBundleName);
        else
            m_assetBundle.m_AssetBundle = bundle;
    }
}
