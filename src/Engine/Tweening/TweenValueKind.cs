using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Tweening;

/// <summary>How a kind of value is mixed: lerp (unclamped, for overshooting curves), add and subtract.</summary>
internal sealed class TweenValueKind<T>(Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> subtract)
{
    public T Lerp(T a, T b, float t) => lerp(a, b, t);

    public T Add(T a, T b) => add(a, b);

    public T Subtract(T a, T b) => subtract(a, b);
}

/// <summary>The value kinds the shortcuts tween.</summary>
internal static class TweenValueKinds
{
    public static readonly TweenValueKind<float> Float = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);

    public static readonly TweenValueKind<Vector2> Vector2 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);

    public static readonly TweenValueKind<Vector3> Vector3 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);

    public static readonly TweenValueKind<Color> Color = new(
        (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t),
        (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A),
        (a, b) => new Color(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A));

    // The shortest way between two orientations; "adding" composes the rotations.
    public static readonly TweenValueKind<Quaternion> Rotation = new(
        (a, b, t) => Quaternion.Slerp(a, b, t),
        (a, b) => a * b,
        (a, b) => Quaternion.Inverse(b) * a);
}
