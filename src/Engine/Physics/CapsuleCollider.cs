using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Physics;

/// <summary>
/// A capsule: the points within <see cref="Radius"/> of a segment along one local axis, <see cref="Height"/>
/// long from end to end (caps included). The radius scales with the larger scale across the axis, the height
/// with the scale along it. Main thread only.
/// </summary>
public class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    private CapsuleShape _world;

    /// <summary>The capsule's centre in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    /// <summary>The radius in local units; 0.5 by default.</summary>
    public float Radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    /// <summary>The full length, caps included, in local units; 2 by default. Less than twice the radius makes a ball.</summary>
    public float Height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    /// <summary>The local axis the capsule lies along: 0 x, 1 y (the default), 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = value is >= 0 and <= 2
                ? value
                : throw new ArgumentOutOfRangeException(nameof(value), value, "The direction is 0 (x), 1 (y) or 2 (z).");
            ShapeChanged();
        }
    }

    private protected override Bounds ComputeWorldShape()
    {
        int along = 1 << _direction;
        float radius = MathF.Abs(_radius) * ScaleOfAxes(7 & ~along);
        float halfLength = MathF.Abs(_height) * 0.5f * ScaleOfAxes(along);
        Vector3 center = Vector3.Transform(_center, LocalToWorld);
        Vector3 localAxis = _direction switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        Vector3 axis = Vector3.TransformNormal(localAxis, LocalToWorld);
        axis = axis.LengthSquared() > 0 ? Vector3.Normalize(axis) : localAxis;
        _world = CapsuleShape.Along(center, axis, halfLength, radius);
        return _world.Bounds();
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        _world.IntersectRay(origin, direction, maxDistance, out distance, out normal);
}
