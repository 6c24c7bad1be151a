using Vorn.Engine.Routines;

namespace Vorn.Engine.Assets;

/// <summary>An asynchronous bundle open; completes on the main thread at a frame start after the work finished.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest()
    {
    }

    /// <summary>The opened bundle once done; null before, and when the open failed (the reason is logged).</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal void Complete(AssetBundle? bundle)
    {
        AssetBundle = bundle;
        SetDone();
    }
}
