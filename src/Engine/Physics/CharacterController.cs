using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Physics;

/// <summary>
/// An upright capsule that a behaviour walks around by hand. There are no dynamics: <see cref="Move"/> moves
/// the transform by the motion given, with no gravity and no collision response, and reports no contacts.
/// Ray casts hit the capsule like any collider. Main thread only.
/// </summary>
public class CharacterController : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleShape _world;

    /// <summary>The capsule's centre in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    /// <summary>The capsule's radius; 0.5 by default.</summary>
    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    /// <summary>The capsule's full height, caps included; 2 by default.</summary>
    public float Height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    /// <summary>The motion of the last move divided by the game time of its frame (zero in a frame of no time).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Whether the last move ended standing on something; always false, since nothing is touched.</summary>
    public bool IsGrounded => false;

    /// <summary>Which sides touched something during the last move; always none.</summary>
    public CollisionFlags CollisionFlags => CollisionFlags.None;

    /// <summary>Moves the transform by <paramref name="motion"/> in world units.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        Transform.Position += motion;
        float dt = Time.DeltaTime;
        Velocity = dt > 0 ? motion / dt : Vector3.Zero;
        return CollisionFlags.None;
    }

    /// <summary>Moves at <paramref name="speed"/> units a second for this frame's game time; true when grounded (never).</summary>
    public bool SimpleMove(Vector3 speed)
    {
        Move(speed * Time.DeltaTime);
        return IsGrounded;
    }

    private protected override Bounds ComputeWorldShape()
    {
        float radius = MathF.Abs(_radius) * ScaleOfAxes(1 | 4);
        float halfLength = MathF.Abs(_height) * 0.5f * ScaleOfAxes(2);
        Vector3 center = Vector3.Transform(_center, LocalToWorld);
        // The controller stays upright whatever the transform's rotation.
        _world = CapsuleShape.Along(center, Vector3.UnitY, halfLength, radius);
        return _world.Bounds();
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        _world.IntersectRay(origin, direction, maxDistance, out distance, out normal);
}
