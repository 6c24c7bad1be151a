namespace Vorn.Engine.Tweening;

/// <summary>
/// The tweening library's entry point: sequences, generic tweens of a value, and operations on every tween
/// by target or id. Tweens run on the engine's clock (game time, or unscaled time when asked) and are
/// advanced by the frame loop; everything here is for the main thread.
/// </summary>
public static class DOTween
{
    /// <summary>The ease of tweens that set none (OutQuad unless changed).</summary>
    public static Ease defaultEaseType = Ease.OutQuad;

    /// <summary>Whether new tweens advance by unscaled time.</summary>
    public static bool defaultTimeScaleIndependent;

    /// <summary>Whether completed tweens are killed.</summary>
    public static bool defaultAutoKill = true;

    /// <summary>Which new tweens play by themselves; the others wait for <see cref="Tween.Play"/>.</summary>
    public static AutoPlay defaultAutoPlay = AutoPlay.All;

    /// <summary>The loop kind of <see cref="TweenSettingsExtensions.SetLoops(Tween, int)"/> without one.</summary>
    public static LoopType defaultLoopType = LoopType.Restart;

    /// <summary>A new empty sequence, playing from the next update.</summary>
    public static Sequence Sequence() => Register(new Sequence(), AutoPlay.AutoPlaySequences);

    /// <summary>A tween of a number read by <paramref name="getter"/> and written by <paramref name="setter"/>.</summary>
    public static Tweener To(DOGetter<float> getter, DOSetter<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Make(() => getter(), v => setter(v), endValue, duration, TweenValueKinds.Float, target: null);
    }

    /// <summary>Advances the tweens set to <see cref="UpdateType.Manual"/>.</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) =>
        TweenManager.Current.Update(UpdateType.Manual, deltaTime, unscaledDeltaTime);

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) =>
        ForEach(targetOrId, t => t.Kill(complete));

    /// <summary>Kills every tween; how many.</summary>
    public static int KillAll(bool complete = false) => ForEach(null, t => t.Kill(complete));

    /// <summary>Pauses the tweens of a target or id.</summary>
    public static int Pause(object targetOrId) => ForEach(targetOrId, t => t.Pause());

    /// <summary>Plays the tweens of a target or id.</summary>
    public static int Play(object targetOrId) => ForEach(targetOrId, t => t.Play());

    /// <summary>Completes the tweens of a target or id.</summary>
    public static int Complete(object targetOrId) => ForEach(targetOrId, t => t.Complete());

    /// <summary>Restarts the tweens of a target or id.</summary>
    public static int Restart(object targetOrId) => ForEach(targetOrId, t => t.Restart());

    /// <summary>Whether a target or id has a tween that is playing.</summary>
    public static bool IsTweening(object targetOrId) =>
        TweenManager.Current.Snapshot().Exists(t => Matches(t, targetOrId) && t.IsPlaying());

    /// <summary>How many top-level tweens are alive.</summary>
    public static int TotalActiveTweens() => TweenManager.Current.Count;

    /// <summary>How many top-level tweens are playing.</summary>
    public static int TotalPlayingTweens() => TweenManager.Current.Snapshot().Count(t => t.IsPlaying());

    internal static Tweener Make<T>(Func<T> getter, Action<T> setter, T endValue, float duration, TweenValueKind<T> kind, object? target)
    {
        var tweener = new ValueTweener<T>(getter, setter, endValue, duration, kind) { target = target };
        return Register(tweener, AutoPlay.AutoPlayTweeners);
    }

    private static T Register<T>(T tween, AutoPlay kind)
        where T : Tween
    {
        tween.Unscaled = defaultTimeScaleIndependent;
        tween.AutoKill = defaultAutoKill;
        tween.LoopKind = defaultLoopType;
        tween.Playing = defaultAutoPlay == AutoPlay.All || defaultAutoPlay == kind;
        TweenManager.Current.Add(tween);
        return tween;
    }

    private static bool Matches(Tween tween, object? targetOrId) =>
        targetOrId is null || Equals(tween.target, targetOrId) || Equals(tween.id, targetOrId);

    private static int ForEach(object? targetOrId, Action<Tween> action)
    {
        int count = 0;
        foreach (Tween tween in TweenManager.Current.Snapshot())
        {
            if (tween.IsActive() && Matches(tween, targetOrId))
            {
                action(tween);
                count++;
            }
        }
        return count;
    }
}
