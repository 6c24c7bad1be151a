namespace Vorn.Engine.Tweening;

/// <summary>A <see cref="Tweener"/> of values of <typeparamref name="T"/>, mixed by a lerp function.</summary>
internal sealed class ValueTweener<T> : Tweener
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenValueKind<T> _kind;
    private T _start = default!;
    private T _end;
    private bool _from;
    private bool _fromRelative;

    public ValueTweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenValueKind<T> kind)
    {
        _getter = getter;
        _setter = setter;
        _end = endValue;
        _kind = kind;
        SetDuration(duration);
    }

    public override Tweener From(bool isRelative = false)
    {
        if (Started)
            return this;
        _from = true;
        _fromRelative = isRelative;
        // The target shows the from value at once, as it will when the tween starts.
        T now = _getter();
        T fromValue = isRelative ? _kind.Add(now, _end) : _end;
        _end = now;
        _start = fromValue;
        _setter(fromValue);
        return this;
    }

    public override Tweener ChangeEndValue(object newEndValue, bool snapStartValue = false)
    {
        if (newEndValue is T end)
        {
            _end = end;
            if (snapStartValue)
                _start = _getter();
        }
        return this;
    }

    private protected override void Startup()
    {
        if (_from)
            return;
        _start = _getter();
        if (Relative)
            _end = _kind.Add(_start, _end);
    }

    private protected override void Apply(int loop, float from, float to, float share)
    {
        T start = _start;
        T end = _end;
        if (LoopKind == LoopType.Incremental && loop > 0)
        {
            T change = _kind.Subtract(end, start);
            for (int i = 0; i < loop; i++)
            {
                start = _kind.Add(start, change);
                end = _kind.Add(end, change);
            }
        }
        _setter(_kind.Lerp(start, end, Eased(share)));
    }

    internal bool IsFromRelative => _fromRelative;
}
