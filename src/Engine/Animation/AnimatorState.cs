namespace Vorn.Engine.Animation;

/// <summary>A named state of an <see cref="Animator"/> and the clip it plays (none: a state that only holds time).</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    /// <summary>The name <see cref="Animator.Play"/> and transitions use.</summary>
    public string Name { get; }

    /// <summary>The clip played in this state; null for a state that only holds time.</summary>
    public AnimationClip? Clip { get; }
}
