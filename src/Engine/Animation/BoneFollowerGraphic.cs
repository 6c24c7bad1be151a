using Vorn.Engine.Objects;
using Vorn.Engine.UI;

namespace Vorn.Engine.Animation;

/// <summary>
/// The UI form of <see cref="BoneFollower"/>: keeps its UI element on one bone of a skeletal animation drawn as a
/// UI graphic. A bone is the transform below the graphic's object that carries the bone's name; the follower
/// copies its world position, and its rotation when asked, after every frame update. Main thread.
/// </summary>
public class BoneFollowerGraphic : Behaviour
{
    private readonly BoneLookup _lookup = new();

    /// <summary>The graphic whose bone is followed; null follows nothing.</summary>
    public SkeletonGraphic? SkeletonGraphic { get; set; }

    /// <summary>The bone's name; empty follows nothing.</summary>
    public string BoneName { get; set; } = string.Empty;

    /// <summary>Whether the bone's rotation is copied as well as its position.</summary>
    public bool FollowBoneRotation { get; set; } = true;

    /// <summary>Runs on the main thread after the frame updates, so the bone already has its frame's pose.</summary>
    protected override void LateUpdate() => _lookup.Follow(SkeletonGraphic, BoneName, Transform, FollowBoneRotation);
}
