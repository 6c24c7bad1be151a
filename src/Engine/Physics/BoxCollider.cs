using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Physics;

/// <summary>A box in the object's local space, turned and scaled with its transform. Main thread only.</summary>
public class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>The box's centre in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    /// <summary>The box's full size along the local axes; (1, 1, 1) by default.</summary>
    public Vector3 Size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    private protected override Bounds ComputeWorldShape()
    {
        Vector3 half = Vector3.Abs(_size) * 0.5f;
        return WorldBoxOf(_center - half, _center + half);
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // In local space the box is axis-aligned; the local ray keeps the world ray's parameter (it is not
        // normalised), so its entry parameter is the world distance.
        Vector3 o = Vector3.Transform(origin, WorldToLocal);
        Vector3 d = Vector3.TransformNormal(direction, WorldToLocal);
        Vector3 half = Vector3.Abs(_size) * 0.5f;
        Vector3 min = _center - half;
        Vector3 max = _center + half;
        float near = float.NegativeInfinity;
        float far = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i];
            float di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i])
                    return Miss(out distance, out normal);
                continue;
            }
            float t1 = (min[i] - oi) / di;
            float t2 = (max[i] - oi) / di;
            float entrySign = -1f; // entering through the min face: normal points to -axis
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                entrySign = 1f;
            }
            if (t1 > near)
            {
                near = t1;
                axis = i;
                sign = entrySign;
            }
            far = MathF.Min(far, t2);
        }
        // near < 0: the origin is inside the box (or the box is behind it).
        if (axis < 0 || near > far || near < 0f || near > maxDistance)
            return Miss(out distance, out normal);
        distance = near;
        Vector3 local = Vector3.Zero;
        local[axis] = sign;
        normal = NormalToWorld(local);
        return true;
    }

    private static bool Miss(out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        return false;
    }
}
