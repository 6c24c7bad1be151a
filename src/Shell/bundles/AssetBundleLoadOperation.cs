using System.Collections;

namespace AssetBundles;

/// <summary>
/// A bundle, asset or scene load that the manager advances every frame. A frame routine can yield it: the
/// routine waits while <see cref="IsDone"/> is false. Main thread.
/// </summary>
public abstract class AssetBundleLoadOperation : IEnumerator
{
    /// <summary>The bundle this operation loads or loads from.</summary>
    public string m_AssetBundleName;

    protected AssetBundleLoadOperation(string assetBundleName)
    {
        m_AssetBundleName = assetBundleName;
    }

    /// <summary>What a waiting routine sees while it waits; nothing unless a subclass says otherwise.</summary>
    public virtual object? Current => null;

    /// <summary>True while the operation is still running.</summary>
    public bool MoveNext() => !IsDone();

    /// <summary>Does nothing: an operation cannot be run again.</summary>
    public void Reset()
    {
    }

    /// <summary>The per-frame step run by the manager; true while the operation needs further steps.</summary>
    public abstract bool Update();

    /// <summary>Whether a waiter may go on.</summary>
    public abstract bool IsDone();

    /// <summary>
    /// Done for an asset or scene operation: its engine request has finished, or, before there is one, its bundle
    /// failed — that text is logged as a warning each time a waiter asks.
    /// </summary>
    protected static bool IsRequestDone(Vorn.Engine.Routines.AsyncOperation? request, string? error)
    {
        if (request is not null)
            return request.IsDone;
        if (string.IsNullOrEmpty(error))
            return false;
        Vorn.Engine.Logging.Log.Warning(error);
        return true;
    }
}
