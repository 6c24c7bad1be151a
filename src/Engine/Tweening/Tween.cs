using Vorn.Engine.Logging;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Tweening;

/// <summary>
/// Something that changes over time: a <see cref="Tweener"/> (one value) or a <see cref="Sequence"/> (tweens
/// and callbacks on a timeline). A tween waits its delay, then runs its loops; each loop lasts
/// <see cref="Duration(bool)"/> of game time (or unscaled time, see <see cref="TweenSettingsExtensions.SetUpdate(Tween, bool)"/>)
/// times <see cref="timeScale"/>. It is advanced by the engine's frame loop on the main thread, and every
/// callback runs there, inside that update. A completed tween is killed unless auto-kill was switched off;
/// a tween whose engine-object target was destroyed is killed at its next update, silently.
/// </summary>
public abstract class Tween
{
    private float _duration;
    private float _delay;
    private float _elapsedDelay;
    private float _position;
    private bool _startCalled;
    private bool _startupDone;

    // False while the current loop has been entered but nothing of it shown yet.
    private bool _entered;

    /// <summary>The "from" of a loop entered at its start.</summary>
    private protected const float Fresh = -1f;

    private protected Tween()
    {
    }

    /// <summary>Any value the scripts identify this tween by (<see cref="DOTween.Kill(object, bool)"/>).</summary>
    public object? id;

    /// <summary>The object the tween changes; shortcuts set it, and killing by target finds it.</summary>
    public object? target;

    /// <summary>Speed of this tween: 2 runs it twice as fast.</summary>
    public float timeScale = 1f;

    /// <summary>Runs once when the tween first starts, after its delay.</summary>
    public TweenCallback? onStart;

    /// <summary>Runs each time the tween is advanced.</summary>
    public TweenCallback? onUpdate;

    /// <summary>Runs at the end of every loop.</summary>
    public TweenCallback? onStepComplete;

    /// <summary>Runs once when the last loop ends.</summary>
    public TweenCallback? onComplete;

    /// <summary>Runs once when the tween is killed.</summary>
    public TweenCallback? onKill;

    /// <summary>Runs when the tween is played after a pause.</summary>
    public TweenCallback? onPlay;

    /// <summary>Runs when the tween is paused.</summary>
    public TweenCallback? onPause;

    internal TweenManager? Manager { get; set; }

    internal Sequence? Parent { get; set; }

    internal int LoopCount { get; set; } = 1;

    internal LoopType LoopKind { get; set; }

    internal Ease EaseKind { get; set; } = Ease.Unset;

    internal float Overshoot { get; set; } = EaseCurves.DefaultOvershoot;

    internal float Period { get; set; }

    internal bool AutoKill { get; set; } = true;

    internal bool Relative { get; set; }

    internal UpdateType Update { get; set; } = UpdateType.Normal;

    internal bool Unscaled { get; set; }

    internal bool Active { get; set; } = true;

    internal bool Playing { get; set; } = true;

    internal bool Completed { get; private set; }

    internal bool Started => _startupDone;

    /// <summary>Delay plus every loop; infinite with infinite loops (inside a sequence, one loop counts).</summary>
    internal float Span => _delay + FullDuration;

    internal float FullDuration => LoopCount < 0 ? (Parent is null ? float.PositiveInfinity : _duration) : _duration * LoopCount;

    internal float DelaySeconds
    {
        get => _delay;
        set => _delay = value < 0 ? 0 : value;
    }

    /// <summary>The length of one loop, or of all loops with <paramref name="includeLoops"/> (infinity for endless loops).</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? FullDuration : _duration;

    /// <summary>Time run so far, without the delay: in this loop, or over all loops with <paramref name="includeLoops"/>.</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? _position : _position - LoopIndexOf(_position) * _duration;

    /// <summary>The share of the whole run (or of this loop) done so far, from 0 to 1.</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        float whole = includeLoops ? FullDuration : _duration;
        if (float.IsInfinity(whole))
            whole = _duration;
        return whole <= 0 ? (Completed ? 1f : 0f) : System.Math.Clamp(Elapsed(includeLoops) / whole, 0f, 1f);
    }

    /// <summary>How many loops have ended.</summary>
    public int CompletedLoops() => _duration <= 0 ? (Completed ? System.Math.Max(LoopCount, 1) : 0) : LoopIndexOf(_position, countEnd: true);

    /// <summary>The number of loops, -1 for endless.</summary>
    public int Loops() => LoopCount;

    /// <summary>The delay before the first loop.</summary>
    public float Delay() => _delay;

    /// <summary>True until the tween is killed.</summary>
    public bool IsActive() => Active;

    /// <summary>True while the tween is active and not paused.</summary>
    public bool IsPlaying() => Active && Playing && !Completed;

    /// <summary>True once the last loop ended.</summary>
    public bool IsComplete() => Completed;

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (running
    /// its completion callbacks). A tween inside a sequence is killed with its sequence.</summary>
    public void Kill(bool complete = false)
    {
        if (!Active)
            return;
        if (Parent is not null)
        {
            Parent.Kill(complete);
            return;
        }
        if (complete)
            Complete();
        KillNow();
    }

    /// <summary>Pauses the tween where it is.</summary>
    public Tween Pause()
    {
        if (Active && Playing)
        {
            Playing = false;
            Run(onPause);
        }
        return this;
    }

    /// <summary>Plays a paused (or never started) tween on.</summary>
    public Tween Play()
    {
        if (Active && !Playing)
        {
            Playing = true;
            Run(onPlay);
        }
        return this;
    }

    /// <summary>Pauses a playing tween, plays a paused one.</summary>
    public Tween TogglePause() => Playing ? Pause() : Play();

    /// <summary>Jumps to the end of the last loop (an endless tween stays as it is).</summary>
    public void Complete()
    {
        if (!Active || float.IsInfinity(FullDuration))
            return;
        _elapsedDelay = _delay;
        GotoInternal(FullDuration);
        FinishIfDone();
    }

    /// <summary>Goes back to the start (and waits the delay again with <paramref name="includeDelay"/>), then plays.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Active)
            return;
        Rewind(includeDelay);
        Playing = true;
    }

    /// <summary>Goes back to the start values and pauses.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!Active)
            return;
        // A tween of no duration has no start to show apart from its end; going there again would rerun its callbacks.
        if (_startupDone && _duration > 0f)
            GotoInternal(0f);
        Completed = false;
        _entered = false;
        if (includeDelay)
            _elapsedDelay = 0;
        Playing = false;
    }

    /// <summary>Jumps to <paramref name="to"/> seconds of the run (delay excluded), then plays or pauses.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!Active)
            return;
        _elapsedDelay = _delay;
        GotoInternal(System.Math.Clamp(to, 0f, FullDuration));
        Playing = andPlay;
        FinishIfDone();
    }

    /// <summary>Advances a top-level tween by one update's time; the manager calls it.</summary>
    internal void Advance(float deltaTime)
    {
        if (!Active || !Playing || Completed)
            return;
        if (target is EngineObject { IsDestroyed: true })
        {
            KillNow();
            return;
        }
        float step = deltaTime * timeScale;
        if (_elapsedDelay < _delay)
        {
            _elapsedDelay += step;
            if (_elapsedDelay < _delay)
                return;
            step = _elapsedDelay - _delay;
            _elapsedDelay = _delay;
        }
        GotoInternal(_position + step, fromUpdate: true);
        FinishIfDone();
    }

    /// <summary>
    /// Moves the run to <paramref name="to"/> (clamped to the whole run), applying every loop end crossed on
    /// the way (so a sequence's items all happen, in order). Then, as for every update: the update callback
    /// (with <paramref name="fromUpdate"/>), one loop callback per loop ended, the completion callback.
    /// </summary>
    internal void GotoInternal(float to, bool fromUpdate = false)
    {
        float full = FullDuration;
        to = System.Math.Clamp(to, 0f, full);
        if (!_startupDone)
        {
            _startupDone = true;
            Startup();
        }
        if (!_startCalled)
        {
            _startCalled = true;
            Run(onStart);
        }
        int loopsEnded = 0;
        bool completedNow = false;
        if (_duration <= 0f)
        {
            _position = 0f;
            Apply(0, _entered ? 0f : Fresh, 0f, 1f);
            _entered = true;
            if (!Completed)
            {
                Completed = completedNow = true;
                loopsEnded = 1;
            }
        }
        else if (to < _position)
        {
            float from = _position;
            int back = LoopIndexOf(to);
            ApplyLoop(back, back == LoopIndexOf(from) ? from - back * _duration : _duration, to - back * _duration);
            Completed = false;
            _position = to;
        }
        else
        {
            float cursor = _position;
            int firstEnd = (int)MathF.Floor(cursor / _duration) + 1;
            int lastEnd = (int)MathF.Floor(to / _duration);
            if (LoopCount >= 0)
                lastEnd = System.Math.Min(lastEnd, LoopCount);
            for (int end = firstEnd; end <= lastEnd && !completedNow; end++)
            {
                int loop = end - 1;
                ApplyLoop(loop, _entered ? cursor - loop * _duration : EntryOf(loop), _duration);
                _entered = false;
                cursor = end * _duration;
                _position = cursor;
                loopsEnded++;
                if (!Active)
                    return;
                if (LoopCount >= 0 && end == LoopCount)
                {
                    Completed = completedNow = true;
                    _entered = true;
                }
            }
            if (!completedNow)
            {
                int current = LoopIndexOf(to);
                ApplyLoop(current, _entered ? cursor - current * _duration : EntryOf(current), to - current * _duration);
                _entered = true;
                _position = to;
            }
        }
        if (fromUpdate)
            Run(onUpdate);
        for (int i = 0; i < loopsEnded && Active; i++)
            Run(onStepComplete);
        if (completedNow && Active)
            Run(onComplete);
    }

    // A yoyo's later loops begin where the loop before ended, which was shown already.
    private float EntryOf(int loop) => loop == 0 || LoopKind != LoopType.Yoyo ? Fresh : 0f;

    /// <summary>Takes the start values; runs once, when the tween first starts (after its delay).</summary>
    private protected virtual void Startup()
    {
    }

    /// <summary>Shows loop <paramref name="loop"/> at <paramref name="to"/> seconds into it, coming from
    /// <paramref name="from"/>; both in play order (a yoyo's backward loops are mirrored here).</summary>
    private void ApplyLoop(int loop, float from, float to)
    {
        if (LoopKind == LoopType.Yoyo && (loop & 1) == 1)
            Apply(loop, from < 0 ? _duration : _duration - from, _duration - to, (_duration - to) / _duration);
        else
            Apply(loop, from, to, to / _duration);
    }

    /// <summary>Shows the tween at <paramref name="to"/> seconds of loop <paramref name="loop"/>, coming from
    /// <paramref name="from"/> (share <paramref name="share"/> of the loop, before easing). A
    /// <paramref name="from"/> of <see cref="Fresh"/> means the loop is entered at its start, so what lies
    /// exactly at its start happens too.</summary>
    private protected abstract void Apply(int loop, float from, float to, float share);

    /// <summary>The eased share of a loop.</summary>
    private protected float Eased(float share) =>
        EaseCurves.Evaluate(EaseKind == Ease.Unset ? DOTween.defaultEaseType : EaseKind, share, Overshoot, Period);

    private int LoopIndexOf(float position, bool countEnd = false)
    {
        if (_duration <= 0f)
            return 0;
        int index = (int)MathF.Floor(position / _duration);
        if (!countEnd && LoopCount >= 0 && index >= LoopCount)
            index = LoopCount - 1;
        if (countEnd && LoopCount >= 0 && index > LoopCount)
            index = LoopCount;
        return System.Math.Max(index, 0);
    }

    private void FinishIfDone()
    {
        if (Completed && AutoKill && Parent is null && Active)
            KillNow();
    }

    private void KillNow()
    {
        Active = false;
        Playing = false;
        Manager?.Remove(this);
        Run(onKill);
    }

    internal void SetDuration(float seconds) => _duration = seconds < 0 ? 0 : seconds;

    /// <summary>Runs a callback; a failing one is logged and the tween goes on.</summary>
    private protected static void Run(TweenCallback? callback)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Tween callback failed");
        }
    }
}
