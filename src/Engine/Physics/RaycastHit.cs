using System.Numerics;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Physics;

/// <summary>
/// What a ray cast met: the collider, its transform and scene object, the world point where the ray entered
/// it, the surface normal there and the distance from the ray's origin. The default value is the empty hit
/// record (no collider).
/// </summary>
public readonly struct RaycastHit
{
    /// <summary>A hit on <paramref name="collider"/> at <paramref name="distance"/> along the ray.</summary>
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider hit; null in the empty hit record.</summary>
    public Collider? Collider { get; }

    /// <summary>The hit collider's transform; null in the empty hit record.</summary>
    public Transform? Transform => Collider is { IsAttached: true } c ? c.Transform : null;

    /// <summary>The hit collider's scene object; null in the empty hit record.</summary>
    public GameObject? GameObject => Collider is { IsAttached: true } c ? c.GameObject : null;

    /// <summary>Where the ray entered the collider, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The unit surface normal at <see cref="Point"/>, facing out of the shape.</summary>
    public Vector3 Normal { get; }

    /// <summary>From the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    public override string ToString() =>
        Collider is null ? "no hit" : $"{Collider.Name} at {Point}, normal {Normal}, distance {Distance}";
}
