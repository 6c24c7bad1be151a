using Vorn.Engine.Animation;

namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="Vorn.Engine.Animation.SkeletonDataAsset"/>; templates attach it wherever the skeleton data asset would stand.</summary>
public class SkeletonDataAssetHub : SkeletonDataAsset
{
}
