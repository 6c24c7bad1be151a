using Vorn.Engine.Logging;

namespace Vorn.Engine.Tweening;

/// <summary>
/// Tweens, intervals and callbacks on one timeline (<see cref="DOTween.Sequence()"/>). A tween added to a
/// sequence is run by it alone, from the sequence's own updates; a tweener takes its start value when the
/// timeline first reaches it. Callbacks run when the timeline reaches their time, forwards or (in a yoyo
/// loop) backwards; a loop entered at its start runs what lies at its start. Build the
/// sequence in the frame it is made: it starts with the next update.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = [];
    private float _lastStart;

    internal Sequence()
    {
    }

    /// <summary>Adds <paramref name="t"/> at the end of the timeline.</summary>
    public Sequence Append(Tween t) => Insert(Duration(false), t);

    /// <summary>Adds <paramref name="t"/> at the start of the timeline, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween t)
    {
        if (!CanAdd(t))
            return this;
        Shift(t.Span);
        return Insert(0, t);
    }

    /// <summary>Adds <paramref name="t"/> at the time the last added tween starts, so both run together.</summary>
    public Sequence Join(Tween t) => Insert(_lastStart, t);

    /// <summary>Adds <paramref name="t"/> at <paramref name="atPosition"/> seconds of the timeline.</summary>
    public Sequence Insert(float atPosition, Tween t)
    {
        if (!CanAdd(t))
            return this;
        atPosition = atPosition < 0 ? 0 : atPosition;
        Manager?.Remove(t);
        t.Manager = null;
        t.Parent = this;
        _items.Add(new Item(atPosition, t, null));
        _lastStart = atPosition;
        Grow(atPosition + t.Span);
        return this;
    }

    /// <summary>Adds an empty stretch of <paramref name="interval"/> seconds at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        Grow(Duration(false) + System.Math.Max(interval, 0));
        return this;
    }

    /// <summary>Adds an empty stretch of <paramref name="interval"/> seconds at the start.</summary>
    public Sequence PrependInterval(float interval)
    {
        Shift(System.Math.Max(interval, 0));
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its present end.</summary>
    public Sequence AppendCallback(TweenCallback callback) => InsertCallback(Duration(false), callback);

    /// <summary>Runs <paramref name="callback"/> at the start of the timeline.</summary>
    public Sequence PrependCallback(TweenCallback callback) => InsertCallback(0, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="atPosition"/>.</summary>
    public Sequence InsertCallback(float atPosition, TweenCallback callback)
    {
        if (callback is null || Started || !Active)
            return this;
        atPosition = atPosition < 0 ? 0 : atPosition;
        _items.Add(new Item(atPosition, null, callback));
        Grow(atPosition);
        return this;
    }

    // A timeline is fixed once it runs, and a tween belongs to one timeline: other additions are refused
    // with a warning, and the sequence stays as it was.
    private bool CanAdd(Tween? t)
    {
        if (t is not null && t != this && Active && !Started && t.Active && t.Parent is null && !t.Started)
            return true;
        Log.Warning("A tween joins a sequence only while neither has started, it belongs to no other sequence and both are alive.");
        return false;
    }

    private void Grow(float end)
    {
        if (end > Duration(false))
            SetDuration(end);
    }

    private void Shift(float by)
    {
        for (int i = 0; i < _items.Count; i++)
            _items[i] = _items[i] with { Start = _items[i].Start + by };
        _lastStart += by;
        SetDuration(Duration(false) + by);
    }

    private protected override void Apply(int loop, float from, float to, float share)
    {
        if (to >= from)
        {
            if (from < 0)
                RewindChildren();
            // Stable order by start: what was added first wins a tie, as it was added first.
            for (int i = 0; i < _items.Count; i++)
            {
                Item item = _items[i];
                if (item.Callback is not null)
                {
                    if (item.Start > from && item.Start <= to)
                        Run(item.Callback);
                }
                else
                {
                    Forward(item, to);
                }
                if (!Active)
                    return;
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                Item item = _items[i];
                if (item.Callback is not null)
                {
                    if (item.Start >= to && item.Start < from)
                        Run(item.Callback);
                }
                else if (item.Tween!.Started)
                {
                    item.Tween.GotoInternal(System.Math.Clamp(to - item.Start - item.Tween.DelaySeconds, 0f, item.Tween.FullDuration));
                }
                if (!Active)
                    return;
            }
        }
    }

    private static void Forward(Item item, float to)
    {
        Tween child = item.Tween!;
        float begin = item.Start + child.DelaySeconds;
        // Before its start a child is either not reached yet or already put back by RewindChildren.
        if (!child.Active || to < begin)
            return;
        child.GotoInternal(System.Math.Clamp(to - begin, 0f, child.FullDuration));
    }

    // A loop that starts again puts every started child back to its start, latest first, so that values
    // two children share end as the earliest one begins them.
    private void RewindChildren()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            Tween? child = _items[i].Tween;
            if (child is { Started: true, Active: true })
                child.GotoInternal(0f);
        }
    }

    private readonly record struct Item(float Start, Tween? Tween, TweenCallback? Callback);
}
