using Vorn.Engine.Animation;

namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="Vorn.Engine.Animation.BoneFollower"/>; templates attach it wherever the bone follower in the scene would stand.</summary>
public class BoneFollowerHub : BoneFollower
{
}
