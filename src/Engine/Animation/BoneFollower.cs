using Vorn.Engine.Objects;

namespace Vorn.Engine.Animation;

/// <summary>
/// Keeps its scene object on one bone of a skeletal animation in the scene. The desktop stand-in has no skeleton
/// data, so a bone is the transform below the animation's object that carries the bone's name; the follower
/// copies its world position, and its rotation when asked, after every frame update. An unset animation or a
/// bone that is not there leaves the object where it is. Main thread.
/// </summary>
public class BoneFollower : Behaviour
{
    private readonly BoneLookup _lookup = new();

    /// <summary>The animation whose bone is followed; null follows nothing.</summary>
    public SkeletonAnimation? SkeletonAnimation { get; set; }

    /// <summary>The bone's name; empty follows nothing.</summary>
    public string BoneName { get; set; } = string.Empty;

    /// <summary>Whether the bone's rotation is copied as well as its position.</summary>
    public bool FollowBoneRotation { get; set; } = true;

    /// <summary>Runs on the main thread after the frame updates, so the bone already has its frame's pose.</summary>
    protected override void LateUpdate() => _lookup.Follow(SkeletonAnimation, BoneName, Transform, FollowBoneRotation);
}
