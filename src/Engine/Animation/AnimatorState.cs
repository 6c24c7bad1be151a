namespace Vorn.Engine.Animation;

/// <summary>A named state of an <see cref="Animator"/> and the clip it plays (none: a state that only holds time).</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }
}
