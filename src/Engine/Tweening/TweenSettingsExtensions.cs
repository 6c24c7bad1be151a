namespace Vorn.Engine.Tweening;

/// <summary>
/// The settings of a tween, chained: <c>t:SetEase(Ease.OutBack):SetLoops(-1, LoopType.Yoyo):OnComplete(f)</c>.
/// Each returns the tween. Settings that shape the run (loops, delay, relative, update kind) count only
/// before the tween starts; inside a sequence they belong to the sequence's build.
/// </summary>
public static class TweenSettingsExtensions
{
    /// <summary>The easing curve of each loop.</summary>
    public static Tween SetEase(this Tween t, Ease ease)
    {
        t.EaseKind = ease;
        return t;
    }

    /// <summary>The easing curve with the Back overshoot or the Elastic amplitude.</summary>
    public static Tween SetEase(this Tween t, Ease ease, float overshoot)
    {
        t.EaseKind = ease;
        t.Overshoot = overshoot;
        return t;
    }

    /// <summary>The easing curve with the Elastic amplitude and period.</summary>
    public static Tween SetEase(this Tween t, Ease ease, float amplitude, float period)
    {
        t.EaseKind = ease;
        t.Overshoot = amplitude;
        t.Period = period;
        return t;
    }

    /// <summary>Runs <paramref name="loops"/> loops (-1: endless) of the default loop kind.</summary>
    public static Tween SetLoops(this Tween t, int loops) => SetLoops(t, loops, DOTween.defaultLoopType);

    /// <summary>Runs <paramref name="loops"/> loops (-1: endless), each as <paramref name="loopType"/> says.</summary>
    public static Tween SetLoops(this Tween t, int loops, LoopType loopType)
    {
        if (!t.Started)
        {
            t.LoopCount = loops < 0 ? -1 : loops == 0 ? 1 : loops;
            t.LoopKind = loopType;
        }
        return t;
    }

    /// <summary>Waits <paramref name="delay"/> seconds before the first loop.</summary>
    public static Tween SetDelay(this Tween t, float delay)
    {
        if (!t.Started)
            t.DelaySeconds = delay;
        return t;
    }

    /// <summary>Makes the end value an offset from the start value.</summary>
    public static Tween SetRelative(this Tween t, bool isRelative = true)
    {
        if (!t.Started)
            t.Relative = isRelative;
        return t;
    }

    /// <summary>Whether the tween is killed when it completes.</summary>
    public static Tween SetAutoKill(this Tween t, bool autoKillOnCompletion = true)
    {
        t.AutoKill = autoKillOnCompletion;
        return t;
    }

    /// <summary>The id the tween is found by.</summary>
    public static Tween SetId(this Tween t, object id)
    {
        t.id = id;
        return t;
    }

    /// <summary>The target the tween is found by.</summary>
    public static Tween SetTarget(this Tween t, object target)
    {
        t.target = target;
        return t;
    }

    /// <summary>Advances by unscaled time when <paramref name="isIndependentUpdate"/> (for example while the
    /// game is paused by a time scale of 0).</summary>
    public static Tween SetUpdate(this Tween t, bool isIndependentUpdate)
    {
        t.Unscaled = isIndependentUpdate;
        return t;
    }

    /// <summary>Advances in the frame step <paramref name="updateType"/>.</summary>
    public static Tween SetUpdate(this Tween t, UpdateType updateType, bool isIndependentUpdate = false)
    {
        t.Update = updateType;
        t.Unscaled = isIndependentUpdate;
        return t;
    }

    /// <summary>Copies the settings of <paramref name="tweenParams"/>.</summary>
    public static Tween SetAs(this Tween t, TweenParams tweenParams)
    {
        tweenParams.ApplyTo(t);
        return t;
    }

    /// <summary>Runs <paramref name="action"/> once, when the last loop ends.</summary>
    public static Tween OnComplete(this Tween t, TweenCallback action) => Hook(t, ref t.onComplete, action);

    /// <summary>Runs <paramref name="action"/> when the tween starts, after its delay.</summary>
    public static Tween OnStart(this Tween t, TweenCallback action) => Hook(t, ref t.onStart, action);

    /// <summary>Runs <paramref name="action"/> every time the tween is advanced.</summary>
    public static Tween OnUpdate(this Tween t, TweenCallback action) => Hook(t, ref t.onUpdate, action);

    /// <summary>Runs <paramref name="action"/> at the end of every loop.</summary>
    public static Tween OnStepComplete(this Tween t, TweenCallback action) => Hook(t, ref t.onStepComplete, action);

    /// <summary>Runs <paramref name="action"/> when the tween is killed.</summary>
    public static Tween OnKill(this Tween t, TweenCallback action) => Hook(t, ref t.onKill, action);

    /// <summary>Runs <paramref name="action"/> when the tween plays after a pause.</summary>
    public static Tween OnPlay(this Tween t, TweenCallback action) => Hook(t, ref t.onPlay, action);

    /// <summary>Runs <paramref name="action"/> when the tween is paused.</summary>
    public static Tween OnPause(this Tween t, TweenCallback action) => Hook(t, ref t.onPause, action);

    private static Tween Hook(Tween t, ref TweenCallback? slot, TweenCallback action)
    {
        slot = action;
        return t;
    }
}
