using Vorn.Engine.Events;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Animation;

/// <summary>
/// A skeletal animation stand-in: it knows which animation plays and raises that animation's named events
/// (footsteps, hits) to its <see cref="Event"/> handlers. The desktop build draws no skeletons; the events come
/// from <see cref="RaiseEvent"/>, called by whatever drives the animation (a tool, a test). Main thread only.
/// </summary>
public class SkeletonAnimation : Component
{
    /// <summary>The animation playing; empty when none was set.</summary>
    public string AnimationName { get; private set; } = string.Empty;

    /// <summary>Whether the animation repeats.</summary>
    public bool Loop { get; private set; }

    /// <summary>Handlers of the animation's named events, in registration order.</summary>
    public CallbackList<SkeletonEventCallback> Event { get; } = new();

    /// <summary>Plays <paramref name="animationName"/>, once or repeating.</summary>
    public void SetAnimation(string animationName, bool loop)
    {
        AnimationName = animationName ?? string.Empty;
        Loop = loop;
    }

    /// <summary>Raises the named event of the animation playing to every handler.</summary>
    public void RaiseEvent(string eventName) =>
        Event.Invoke((AnimationName, eventName), static (handler, e) => handler(e.AnimationName, e.eventName));
}
