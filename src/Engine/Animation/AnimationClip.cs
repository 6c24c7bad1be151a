namespace Vorn.Engine.Animation;

/// <summary>
/// A stretch of animation time with named events along it. The engine animates nothing itself (there are no
/// curves); a clip gives a state its length, whether it repeats, and the events that call behaviours by name.
/// Main thread only.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = [];
    private float _length = 1f;

    /// <summary>An empty clip of one second that does not repeat.</summary>
    public AnimationClip(string name = "clip")
    {
        Name = name ?? string.Empty;
    }

    /// <summary>The clip's name, used in log lines about its events.</summary>
    public string Name { get; set; }

    /// <summary>The clip's length in seconds; 1 by default, never negative.</summary>
    public float Length
    {
        get => _length;
        set => _length = value >= 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A clip's length is a finite number of seconds, 0 or more.");
    }

    /// <summary>Whether the clip starts again from the beginning when it reaches its end.</summary>
    public bool Loop { get; set; }

    /// <summary>A copy of the events, ordered by time (events of equal time in the order they were added).</summary>
    public AnimationEvent[] Events => [.. _events];

    /// <summary>The events themselves, for the animator's sweep (no copy).</summary>
    internal List<AnimationEvent> EventList => _events;

    /// <summary>Adds an event, keeping the list in time order.</summary>
    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > animationEvent.Time)
            at--;
        _events.Insert(at, animationEvent);
    }
}
