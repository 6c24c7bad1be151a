using Vorn.Engine.Math;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tweening;

/// <summary>Tweens of sprite renderers; the renderer is the tween's target.</summary>
public static class DOTweenModuleSprite
{
    /// <summary>Fades the sprite to alpha <paramref name="endValue"/>.</summary>
    public static Tweener DOFade(this SpriteRenderer target, float endValue, float duration) =>
        DOTween.Make(() => target.Color.A, v => target.Color = target.Color.WithAlpha(v), endValue, duration, TweenValueKinds.Float, target);

    /// <summary>Changes the sprite's tint to <paramref name="endValue"/>.</summary>
    public static Tweener DOColor(this SpriteRenderer target, Color endValue, float duration) =>
        DOTween.Make(() => target.Color, v => target.Color = v, endValue, duration, TweenValueKinds.Color, target);
}
