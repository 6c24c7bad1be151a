using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Tweening;

/// <summary>
/// Tweens of transforms, made from the object itself: <c>transform:DOMove(v, 0.5)</c>. Each tween's target is
/// the transform, so <see cref="DOKill"/> and <see cref="DOTween.Kill(object, bool)"/> find it; it plays from
/// the next update. <paramref name="snapping"/> rounds the values to whole numbers.
/// </summary>
public static class ShortcutExtensions
{
    /// <summary>Moves the world position to <paramref name="endValue"/>.</summary>
    public static Tweener DOMove(this Transform target, Vector3 endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => target.Position, v => target.Position = Snap(v, snapping), endValue, duration, TweenValueKinds.Vector3, target);

    /// <summary>Moves the world x to <paramref name="endValue"/>.</summary>
    public static Tweener DOMoveX(this Transform target, float endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => target.Position.X, v => target.Position = target.Position with { X = Snap(v, snapping) }, endValue, duration, TweenValueKinds.Float, target);

    /// <summary>Moves the world y to <paramref name="endValue"/>.</summary>
    public static Tweener DOMoveY(this Transform target, float endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => target.Position.Y, v => target.Position = target.Position with { Y = Snap(v, snapping) }, endValue, duration, TweenValueKinds.Float, target);

    /// <summary>Moves the world z to <paramref name="endValue"/>.</summary>
    public static Tweener DOMoveZ(this Transform target, float endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => target.Position.Z, v => target.Position = target.Position with { Z = Snap(v, snapping) }, endValue, duration, TweenValueKinds.Float, target);

    /// <summary>Moves the local position to <paramref name="endValue"/>.</summary>
    public static Tweener DOLocalMove(this Transform target, Vector3 endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => target.LocalPosition, v => target.LocalPosition = Snap(v, snapping), endValue, duration, TweenValueKinds.Vector3, target);

    /// <summary>Moves the local x to <paramref name="endValue"/>.</summary>
    public static Tweener DOLocalMoveX(this Transform target, float endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => target.LocalPosition.X, v => target.LocalPosition = target.LocalPosition with { X = Snap(v, snapping) }, endValue, duration, TweenValueKinds.Float, target);

    /// <summary>Moves the local y to <paramref name="endValue"/>.</summary>
    public static Tweener DOLocalMoveY(this Transform target, float endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => target.LocalPosition.Y, v => target.LocalPosition = target.LocalPosition with { Y = Snap(v, snapping) }, endValue, duration, TweenValueKinds.Float, target);

    /// <summary>Moves the local z to <paramref name="endValue"/>.</summary>
    public static Tweener DOLocalMoveZ(this Transform target, float endValue, float duration, bool snapping = false) =>
        DOTween.Make(() => target.LocalPosition.Z, v => target.LocalPosition = target.LocalPosition with { Z = Snap(v, snapping) }, endValue, duration, TweenValueKinds.Float, target);

    /// <summary>Scales to <paramref name="endValue"/>.</summary>
    public static Tweener DOScale(this Transform target, Vector3 endValue, float duration) =>
        DOTween.Make(() => target.LocalScale, v => target.LocalScale = v, endValue, duration, TweenValueKinds.Vector3, target);

    /// <summary>Scales evenly to <paramref name="endValue"/> on every axis.</summary>
    public static Tweener DOScale(this Transform target, float endValue, float duration) =>
        DOScale(target, new Vector3(endValue), duration);

    /// <summary>Scales x to <paramref name="endValue"/>.</summary>
    public static Tweener DOScaleX(this Transform target, float endValue, float duration) =>
        DOTween.Make(() => target.LocalScale.X, v => target.LocalScale = target.LocalScale with { X = v }, endValue, duration, TweenValueKinds.Float, target);

    /// <summary>Scales y to <paramref name="endValue"/>.</summary>
    public static Tweener DOScaleY(this Transform target, float endValue, float duration) =>
        DOTween.Make(() => target.LocalScale.Y, v => target.LocalScale = target.LocalScale with { Y = v }, endValue, duration, TweenValueKinds.Float, target);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="endValue"/>.</summary>
    public static Tweener DORotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(target, endValue, duration, mode, local: false);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="endValue"/>.</summary>
    public static Tweener DOLocalRotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(target, endValue, duration, mode, local: true);

    /// <summary>Kills the tweens of this transform (completing them first with <paramref name="complete"/>); how many.</summary>
    public static int DOKill(this Component target, bool complete = false) => DOTween.Kill(target, complete);

    /// <summary>Completes the tweens of this transform; how many.</summary>
    public static int DOComplete(this Component target) => DOTween.Complete(target);

    /// <summary>Pauses the tweens of this transform; how many.</summary>
    public static int DOPause(this Component target) => DOTween.Pause(target);

    /// <summary>Plays the tweens of this transform; how many.</summary>
    public static int DOPlay(this Component target) => DOTween.Play(target);

    /// <summary>Restarts the tweens of this transform; how many.</summary>
    public static int DORestart(this Component target) => DOTween.Restart(target);

    private static Tweener Rotate(Transform target, Vector3 endValue, float duration, RotateMode mode, bool local)
    {
        if (mode == RotateMode.Fast)
        {
            Quaternion end = EulerAngles.ToQuaternion(endValue);
            return local
                ? DOTween.Make(() => target.LocalRotation, v => target.LocalRotation = v, end, duration, TweenValueKinds.Rotation, target)
                : DOTween.Make(() => target.Rotation, v => target.Rotation = v, end, duration, TweenValueKinds.Rotation, target);
        }
        // The angles themselves are tweened, so a turn of 720 degrees turns twice.
        Tweener tweener = local
            ? DOTween.Make(() => target.LocalEulerAngles, v => target.LocalEulerAngles = v, endValue, duration, TweenValueKinds.Vector3, target)
            : DOTween.Make(() => target.EulerAngles, v => target.EulerAngles = v, endValue, duration, TweenValueKinds.Vector3, target);
        if (mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd)
            tweener.SetRelative();
        return tweener;
    }

    private static Vector3 Snap(Vector3 v, bool snapping) =>
        snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;

    private static float Snap(float v, bool snapping) => snapping ? MathF.Round(v) : v;
}
