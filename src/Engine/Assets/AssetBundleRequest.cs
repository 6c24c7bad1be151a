using Vorn.Engine.Objects;
using Vorn.Engine.Routines;

namespace Vorn.Engine.Assets;

/// <summary>An asynchronous asset load; completes on the main thread at a frame start after the work finished.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest()
    {
    }

    /// <summary>The loaded asset once done; null before, and when there is no such asset or it could not be read.</summary>
    public EngineObject? Asset { get; private set; }

    internal void Complete(EngineObject? asset)
    {
        Asset = asset;
        SetDone();
    }
}
