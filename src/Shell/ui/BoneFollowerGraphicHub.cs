using Vorn.Engine.Animation;

namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="Vorn.Engine.Animation.BoneFollowerGraphic"/>; templates attach it wherever the bone follower in the UI would stand.</summary>
public class BoneFollowerGraphicHub : BoneFollowerGraphic
{
}
