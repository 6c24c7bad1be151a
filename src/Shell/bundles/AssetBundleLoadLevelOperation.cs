using Vorn.Engine.Logging;
using Vorn.Engine.Routines;
using Vorn.Engine.Scenes;

namespace AssetBundles;

/// <summary>
/// Loads a scene from a bundle: waits until the bundle and its dependencies have loaded, then starts the
/// engine's asynchronous scene load. A bundle that failed ends the wait with its error logged as a warning.
/// </summary>
public class AssetBundleLoadLevelOperation : AssetBundleLoadOperation
{
    /// <summary>The scene's name (its file name without extension).</summary>
    public string m_LevelName;

    /// <summary>True to add the scene to the loaded ones, false to replace them.</summary>
    public bool m_IsAdditive;

    /// <summary>The failure of the bundle, one of its dependencies or the scene load, as text.</summary>
    public string? m_DownloadingError;

    /// <summary>The engine's scene load; null until the bundle is there.</summary>
    public AsyncOperation? m_Request;

    public AssetBundleLoadLevelOperation(string assetbundleName, string levelName, bool isAdditive)
        : base(assetbundleName)
    {
        m_LevelName = levelName;
        m_IsAdditive = isAdditive;
    }

    /// <summary>The engine's scene load, so that a waiting routine waits on it directly.</summary>
    public override object? Current => m_Request;

    public override bool Update()
    {
        if (m_Request is not null)
            return false;
        if (AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError) is null)
            return true;
        m_Request = SceneManager.LoadSceneAsync(m_LevelName, m_IsAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        if (m_Request is null)
        {
            // The bundle holds no such scene (the scene manager has logged the name); without this text the
            // operation would leave the list unfinished and its waiter would wait for ever.
            m_DownloadingError = string.Format("Scene {0} could not be loaded from {1}", m_LevelName, m_AssetBundleName);
        }
        return false;
    }

    public override bool IsDone() => IsRequestDone(m_Request, m_DownloadingError);
}
