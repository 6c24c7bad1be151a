using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tweening;

/// <summary>Tweens of UI elements: graphic colour and alpha, canvas-group alpha, image fill, and a rectangle's
/// anchored position and size. The element is the tween's target.</summary>
public static class DOTweenModuleUI
{
    /// <summary>Fades a graphic (image, text) to alpha <paramref name="endValue"/>.</summary>
    public static Tweener DOFade(this Graphic target, float endValue, float duration) =>
        DOTween.Make(() => target.Color.A, v => target.Color = target.Color.WithAlpha(v), endValue, duration, TweenValueKinds.Float, target);

    /// <summary>Changes a graphic's colour to <paramref name="endValue"/>.</summary>
    public static Tweener DOColor(this Graphic target, Color endValue, float duration) =>
        DOTween.Make(() => target.Color, v => target.Color = v, endValue, duration, TweenValueKinds.Color, target);

    /// <summary>Fades a canvas group (and everything under it) to alpha <paramref name="endValue"/>.</summary>
    public static Tweener DOFade(this CanvasGroup target, float endValue, float duration) =>
        DOTween.Make(() => target.Alpha, v => target.Alpha = v, endValue, duration, TweenValueKinds.Float, target);

    /// <summary>Fills an image to <paramref name="endValue"/> (0 to 1).</summary>
    public static Tweener DOFillAmount(this Image target, float endValue, float duration) =>
        DOTween.Make(() => target.FillAmount, v => target.FillAmount = v, System.Math.Clamp(endValue, 0f, 1f), duration, TweenValueKinds.Float, target);

    /// <summary>Moves a rectangle's anchored position to <paramref name="endValue"/>.</summary>
    public static Tweener DOAnchorPos(this RectTransform target, Vector2 endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => target.AnchoredPosition, v => target.AnchoredPosition = snapping ? Round(v) : v, endValue, duration, TweenValueKinds.Vector2, target);

    /// <summary>Moves a rectangle's anchored x to <paramref name="endValue"/>.</summary>
    public static Tweener DOAnchorPosX(this RectTransform target, float endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => target.AnchoredPosition.X, v => target.AnchoredPosition = target.AnchoredPosition with { X = snapping ? MathF.Round(v) : v }, endValue, duration, TweenValueKinds.Float, target);

    /// <summary>Moves a rectangle's anchored y to <paramref name="endValue"/>.</summary>
    public static Tweener DOAnchorPosY(this RectTransform target, float endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => target.AnchoredPosition.Y, v => target.AnchoredPosition = target.AnchoredPosition with { Y = snapping ? MathF.Round(v) : v }, endValue, duration, TweenValueKinds.Float, target);

    /// <summary>Changes a rectangle's size delta to <paramref name="endValue"/>.</summary>
    public static Tweener DOSizeDelta(this RectTransform target, Vector2 endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => target.SizeDelta, v => target.SizeDelta = snapping ? Round(v) : v, endValue, duration, TweenValueKinds.Vector2, target);

    /// <summary>Types <paramref name="endValue"/> into a text element over the duration, one character after
    /// another; text it already shows that <paramref name="endValue"/> begins with stays.</summary>
    public static Tweener DOText(this Text target, string endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(endValue);
        int kept = endValue.StartsWith(target.Value, StringComparison.Ordinal) ? target.Value.Length : 0;
        float typed = kept;
        return DOTween.Make(() => (float)kept, v =>
        {
            int count = System.Math.Clamp((int)MathF.Round(v), 0, endValue.Length);
            if (count != (int)typed || target.Value.Length != count)
                target.Value = endValue[..count];
            typed = count;
        }, endValue.Length, duration, TweenValueKinds.Float, target);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}
