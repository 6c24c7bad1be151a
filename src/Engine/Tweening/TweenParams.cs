namespace Vorn.Engine.Tweening;

/// <summary>Settings kept to give many tweens alike (<see cref="TweenSettingsExtensions.SetAs"/>).</summary>
public sealed class TweenParams
{
    private Ease? _ease;
    private int? _loops;
    private LoopType _loopType;
    private float? _delay;
    private bool? _unscaled;
    private bool? _relative;
    private object? _id;
    private TweenCallback? _onComplete;

    public TweenParams SetEase(Ease ease) => Keep(ref _ease, ease);

    public TweenParams SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        _loops = loops;
        _loopType = loopType;
        return this;
    }

    public TweenParams SetDelay(float delay) => Keep(ref _delay, delay);

    public TweenParams SetUpdate(bool isIndependentUpdate) => Keep(ref _unscaled, isIndependentUpdate);

    public TweenParams SetRelative(bool isRelative = true) => Keep(ref _relative, isRelative);

    public TweenParams SetId(object id) => Keep(ref _id, id);

    public TweenParams OnComplete(TweenCallback action) => Keep(ref _onComplete, action);

    /// <summary>Forgets every setting.</summary>
    public TweenParams Clear()
    {
        _ease = null;
        _loops = null;
        _delay = null;
        _unscaled = null;
        _relative = null;
        _id = null;
        _onComplete = null;
        return this;
    }

    internal void ApplyTo(Tween t)
    {
        if (_ease is { } ease)
            t.SetEase(ease);
        if (_loops is { } loops)
            t.SetLoops(loops, _loopType);
        if (_delay is { } delay)
            t.SetDelay(delay);
        if (_unscaled is { } unscaled)
            t.SetUpdate(unscaled);
        if (_relative is { } relative)
            t.SetRelative(relative);
        if (_id is not null)
            t.SetId(_id);
        if (_onComplete is not null)
            t.OnComplete(_onComplete);
    }

    private TweenParams Keep<T>(ref T setting, T value)
    {
        setting = value;
        return this;
    }
}
