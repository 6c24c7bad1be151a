using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Physics;

/// <summary>
/// A ball around a local centre. An unevenly scaled object keeps a round ball, as large as the largest scale
/// makes it. Main thread only.
/// </summary>
public class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
    private float _worldRadius;

    /// <summary>The ball's centre in local space.</summary>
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

    private protected override Bounds ComputeWorldShape()
    {
        _worldCenter = Vector3.Transform(_center, LocalToWorld);
        _worldRadius = MathF.Abs(_radius) * ScaleOfAxes(7);
        return new Bounds(_worldCenter, new Vector3(2f * _worldRadius));
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        RayShapes.Sphere(origin, direction, _worldCenter, _worldRadius, maxDistance, out distance, out normal);
}
