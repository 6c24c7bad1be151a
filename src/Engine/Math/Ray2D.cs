using System.Numerics;

namespace Vorn.Engine.Math;

/// <summary>A half-line in the plane from an origin along a unit direction.</summary>
public readonly struct Ray2D
{
    /// <summary>A ray from <paramref name="origin"/>; the direction is normalised (a zero one becomes +x).</summary>
    public Ray2D(Vector2 origin, Vector2 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector2.Normalize(direction) : Vector2.UnitX;
    }

    public Vector2 Origin { get; }

    public Vector2 Direction { get; }

    /// <summary>The point <paramref name="distance"/> units along the ray.</summary>
    public Vector2 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
