using Vorn.Engine.Animation;

namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="Vorn.Engine.Animation.SkeletonAnimation"/>; templates attach it wherever the scene's skeletal animation would stand.</summary>
public class SkeletonAnimationHub : SkeletonAnimation
{
}
