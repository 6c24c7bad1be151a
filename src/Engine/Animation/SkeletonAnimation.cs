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

    /// <summary>The entry of the animation playing on track 0; null before one was set.</summary>
    public TrackEntry? Current { get; private set; }

    /// <summary>Runs for every entry that starts, before that entry's own handlers.</summary>
    public CallbackList<TrackEntryDelegate> Start { get; } = new();

    /// <summary>Runs for every entry that completes a loop.</summary>
    public CallbackList<TrackEntryDelegate> Complete { get; } = new();

    /// <summary>Runs for every entry that ends.</summary>
    public CallbackList<TrackEntryDelegate> End { get; } = new();

    /// <summary>Plays <paramref name="animationName"/>, once or repeating: the entry playing ends, the new one
    /// starts. Returns the new entry, whose handlers the caller may fill (they hear what follows the start).</summary>
    public TrackEntry SetAnimation(string animationName, bool loop)
    {
        AnimationName = animationName ?? string.Empty;
        Loop = loop;
        TrackEntry? previous = Current;
        var entry = new TrackEntry(0, AnimationName, loop);
        Current = entry;
        if (previous is not null)
        {
            End.Invoke(previous, static (handler, e) => handler(e));
            previous.RaiseEnd();
        }
        Start.Invoke(entry, static (handler, e) => handler(e));
        entry.RaiseStart();
        return entry;
    }

    /// <summary>The animation playing reached the end of a loop (whatever drives it says so).</summary>
    public void CompleteLoop()
    {
        if (Current is not { } entry)
            return;
        Complete.Invoke(entry, static (handler, e) => handler(e));
        entry.RaiseComplete();
    }

    /// <summary>Raises the named event of the animation playing to every handler, and to the entry's.</summary>
    public void RaiseEvent(string eventName)
    {
        Event.Invoke((AnimationName, eventName), static (handler, e) => handler(e.AnimationName, e.eventName));
        Current?.RaiseEvent(eventName);
    }
}
