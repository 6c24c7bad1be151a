namespace Vorn.Engine.Tweening;

/// <summary>
/// A tween of one value between a start (read from the target when the tween starts, after its delay) and
/// an end value. Made by the shortcuts (<c>transform:DOMove(...)</c>) and <see cref="DOTween.To(DOGetter{float}, DOSetter{float}, float, float)"/>.
/// </summary>
public abstract class Tweener : Tween
{
    private protected Tweener()
    {
    }

    /// <summary>Runs the tween from <paramref name="isRelative"/> ? current + end : end to the value the
    /// target has now; the target jumps to the from value at once.</summary>
    public abstract Tweener From(bool isRelative = false);

    /// <summary>Gives the tween a new end value; with <paramref name="snapStartValue"/> the start is read afresh.</summary>
    public abstract Tweener ChangeEndValue(object newEndValue, bool snapStartValue = false);
}
