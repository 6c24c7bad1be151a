using Vorn.Engine.Audio;

namespace Vorn.Engine.Tweening;

/// <summary>Tweens of audio sources; the source is the tween's target.</summary>
public static class DOTweenModuleAudio
{
    /// <summary>Fades the volume to <paramref name="endValue"/> (0 to 1).</summary>
    public static Tweener DOFade(this AudioSource target, float endValue, float duration) =>
        DOTween.Make(() => target.Volume, v => target.Volume = v, System.Math.Clamp(endValue, 0f, 1f), duration, TweenValueKinds.Float, target);

    /// <summary>Changes the pitch to <paramref name="endValue"/>.</summary>
    public static Tweener DOPitch(this AudioSource target, float endValue, float duration) =>
        DOTween.Make(() => target.Pitch, v => target.Pitch = v, endValue, duration, TweenValueKinds.Float, target);
}
