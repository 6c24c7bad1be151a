using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Physics;

/// <summary>
/// A capsule in world space: the points within <see cref="Radius"/> of the segment from <see cref="A"/> to
/// <see cref="B"/>. What the capsule collider and the character controller work their settings out to.
/// </summary>
internal readonly record struct CapsuleShape(Vector3 A, Vector3 B, float Radius)
{
    /// <summary>
    /// The capsule around <paramref name="center"/> along the unit <paramref name="axis"/>, <paramref name="halfLength"/>
    /// from the centre to the tip of either cap; one shorter than its radius is a ball.
    /// </summary>
    public static CapsuleShape Along(Vector3 center, Vector3 axis, float halfLength, float radius)
    {
        float halfSegment = MathF.Max(0f, halfLength - radius);
        return new CapsuleShape(center - axis * halfSegment, center + axis * halfSegment, radius);
    }

    /// <summary>The world box around the capsule.</summary>
    public Bounds Bounds()
    {
        var bounds = new Bounds();
        bounds.SetMinMax(Vector3.Min(A, B) - new Vector3(Radius), Vector3.Max(A, B) + new Vector3(Radius));
        return bounds;
    }

    /// <summary>Where the unit ray first enters the capsule within [0, <paramref name="maxDistance"/>].</summary>
    public bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        RayShapes.Capsule(origin, direction, A, B, Radius, maxDistance, out distance, out normal);
}
