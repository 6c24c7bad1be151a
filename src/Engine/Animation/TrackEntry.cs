using Vorn.Engine.Events;

namespace Vorn.Engine.Animation;

/// <summary>
/// One animation played on a <see cref="SkeletonAnimation"/>'s track, with the events of its life: it
/// starts, completes a loop, ends (replaced by another), and raises its named events. Handlers run on the
/// main thread, in the call that caused them.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, string animationName, bool loop)
    {
        TrackIndex = trackIndex;
        AnimationName = animationName;
        Loop = loop;
    }

    public int TrackIndex { get; }

    public string AnimationName { get; }

    public bool Loop { get; }

    /// <summary>Whether this entry ended (another took its track).</summary>
    public bool IsEnded { get; internal set; }

    public CallbackList<TrackEntryDelegate> Start { get; } = new();

    public CallbackList<TrackEntryDelegate> Complete { get; } = new();

    public CallbackList<TrackEntryDelegate> End { get; } = new();

    public CallbackList<TrackEntryEventDelegate> Event { get; } = new();

    internal void RaiseStart() => Start.Invoke(this, static (handler, e) => handler(e));

    internal void RaiseComplete() => Complete.Invoke(this, static (handler, e) => handler(e));

    internal void RaiseEnd()
    {
        IsEnded = true;
        End.Invoke(this, static (handler, e) => handler(e));
    }

    internal void RaiseEvent(string eventName) =>
        Event.Invoke((this, eventName), static (handler, e) => handler(e.Item1, e.eventName));

    public override string ToString() => AnimationName;
}
