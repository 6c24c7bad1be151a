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

    /// <summary>Kicks the scale by <paramref name="punch"/> and lets it swing back, <paramref name="vibrato"/>
    /// half-swings over the duration, each back-swing <paramref name="elasticity"/> (0 to 1) of the forward one;
    /// it ends at the scale it had.</summary>
    public static Tweener DOPunchScale(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibrate(DOTween.Make(() => target.LocalScale, v => target.LocalScale = v, punch, duration, Punch(vibrato, elasticity), target));

    /// <summary>Kicks the local position by <paramref name="punch"/> and lets it swing back (see <see cref="DOPunchScale"/>).</summary>
    public static Tweener DOPunchPosition(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Vibrate(DOTween.Make(() => target.LocalPosition, v => target.LocalPosition = Snap(v, snapping), punch, duration, Punch(vibrato, elasticity), target));

    /// <summary>Shakes the local position up to <paramref name="strength"/> away in the x-y plane,
    /// <paramref name="vibrato"/> times a second, weaker towards the end with <paramref name="fadeOut"/>; it
    /// ends where it began.</summary>
    public static Tweener DOShakePosition(this Transform target, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Vibrate(DOTween.Make(() => target.LocalPosition, v => target.LocalPosition = Snap(v, snapping), Vector3.Zero, duration,
            Shake(duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut, target.InstanceId), target));

    /// <summary>Shakes the scale up to <paramref name="strength"/> on x and y (see <see cref="DOShakePosition"/>).</summary>
    public static Tweener DOShakeScale(this Transform target, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Vibrate(DOTween.Make(() => target.LocalScale, v => target.LocalScale = v, Vector3.Zero, duration,
            Shake(duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut, target.InstanceId), target));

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

    // Swings follow their own shape, so the ease stays linear.
    private static Tweener Vibrate(Tweener tweener)
    {
        tweener.SetEase(Ease.Linear);
        return tweener;
    }

    // start + punch · sin(vibrato·π·t) · (1 − t), back-swings scaled by the elasticity.
    private static TweenValueKind<Vector3> Punch(int vibrato, float elasticity)
    {
        int swings = System.Math.Max(vibrato, 1);
        float back = System.Math.Clamp(elasticity, 0f, 1f);
        return new TweenValueKind<Vector3>(
            (start, punch, t) =>
            {
                float wave = MathF.Sin(t * swings * MathF.PI);
                return start + punch * ((wave < 0 ? wave * back : wave) * (1f - t));
            },
            (a, b) => a + b,
            (a, b) => a - b);
    }

    // Points a shake passes through, one per vibration, each in a direction turned from the last by up to
    // the randomness (degrees) and, with fade-out, weaker towards the end; first and last are no offset.
    // Seeded by the object, so one object shakes the same way each time.
    private static TweenValueKind<Vector3> Shake(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, int seed)
    {
        int count = System.Math.Max(2, (int)MathF.Ceiling(System.Math.Max(vibrato, 1) * System.Math.Max(duration, 0.01f)));
        var random = new Random(seed);
        var points = new Vector3[count + 1];
        float angle = random.NextSingle() * 360f;
        for (int i = 1; i < count; i++)
        {
            angle += 180f + (random.NextSingle() * 2f - 1f) * System.Math.Clamp(randomness, 0f, 180f);
            float radians = angle * MathF.PI / 180f;
            float fade = fadeOut ? 1f - i / (float)count : 1f;
            points[i] = new Vector3(MathF.Cos(radians) * strength.X, MathF.Sin(radians) * strength.Y, 0) * fade;
        }
        return new TweenValueKind<Vector3>(
            (start, _, t) =>
            {
                float at = System.Math.Clamp(t, 0f, 1f) * count;
                int i = System.Math.Min((int)at, count - 1);
                return start + Vector3.Lerp(points[i], points[i + 1], at - i);
            },
            (a, b) => a + b,
            (a, b) => a - b);
    }

    private static Vector3 Snap(Vector3 v, bool snapping) =>
        snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;

    private static float Snap(float v, bool snapping) => snapping ? MathF.Round(v) : v;
}
