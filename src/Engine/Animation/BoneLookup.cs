using Vorn.Engine.Objects;

namespace Vorn.Engine.Animation;

/// <summary>
/// Finds a bone below a skeleton's object by name and keeps the answer until the skeleton, the name or the found
/// transform changes, so a follower does not walk the hierarchy every frame. Main thread.
/// </summary>
internal sealed class BoneLookup
{
    private Transform? _bone;
    private Transform? _skeleton;
    private string? _name;

    /// <summary>The bone's transform, or null when there is no skeleton, no name or no such bone.</summary>
    public Transform? Find(Transform? skeleton, string? boneName)
    {
        if (skeleton is null || string.IsNullOrEmpty(boneName))
            return null;
        if (!ReferenceEquals(skeleton, _skeleton) || !string.Equals(boneName, _name, StringComparison.Ordinal)
            || _bone is null || _bone.IsDestroyed)
        {
            _skeleton = skeleton;
            _name = boneName;
            _bone = FindBelow(skeleton, boneName);
        }
        return _bone;
    }

    /// <summary>
    /// Puts <paramref name="follower"/> on the bone named <paramref name="boneName"/> below <paramref name="skeleton"/>
    /// (its rotation too when <paramref name="rotation"/> is set); nothing moves when there is no such bone or the
    /// skeleton is gone. Both followers, in the scene and in the UI, place themselves this way.
    /// </summary>
    public void Follow(Component? skeleton, string? boneName, Transform follower, bool rotation)
    {
        if (skeleton is null || skeleton.IsDestroyed || Find(skeleton.Transform, boneName) is not { } bone)
            return;
        follower.Position = bone.Position;
        if (rotation)
            follower.Rotation = bone.Rotation;
    }

    private static Transform? FindBelow(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (string.Equals(child.Name, name, StringComparison.Ordinal))
                return child;
            if (FindBelow(child, name) is { } deeper)
                return deeper;
        }
        return null;
    }
}
