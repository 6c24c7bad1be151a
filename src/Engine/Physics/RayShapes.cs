using System.Numerics;

namespace Vorn.Engine.Physics;

/// <summary>Ray tests against world-space round shapes, shared by the sphere and capsule colliders.</summary>
internal static class RayShapes
{
    /// <summary>
    /// Where a unit ray enters a ball within [0, maxDistance]. A ray starting inside the ball does not hit it.
    /// </summary>
    public static bool Sphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, float maxDistance,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        Vector3 m = origin - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c < 0f)
            return false; // inside
        float b = Vector3.Dot(m, direction);
        if (b > 0f)
            return false; // outside and pointing away
        float discriminant = b * b - c;
        if (discriminant < 0f)
            return false;
        float t = -b - MathF.Sqrt(discriminant);
        if (t < 0f)
            t = 0f;
        if (t > maxDistance)
            return false;
        distance = t;
        Vector3 outward = origin + direction * t - center;
        float length = outward.Length();
        normal = length > 0 ? outward / length : -direction;
        return true;
    }

    /// <summary>
    /// Where a unit ray enters a capsule (the points within <paramref name="radius"/> of the segment a–b) within
    /// [0, maxDistance]. A ray starting inside the capsule does not hit it.
    /// </summary>
    public static bool Capsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, float maxDistance,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        Vector3 axis = b - a;
        float axisLength2 = Vector3.Dot(axis, axis);
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(origin, a, axis, axisLength2)) < radius * radius)
            return false; // inside

        // From outside, the first point of the capsule is the first of its three parts: the side of the
        // cylinder (between the ends) and the two end balls.
        float best = float.PositiveInfinity;
        if (axisLength2 > 1e-12f)
        {
            Vector3 oa = origin - a;
            float axisDotDir = Vector3.Dot(axis, direction);
            float axisDotOa = Vector3.Dot(axis, oa);
            float qa = axisLength2 - axisDotDir * axisDotDir;
            if (qa > 1e-12f)
            {
                float qb = axisLength2 * Vector3.Dot(oa, direction) - axisDotOa * axisDotDir;
                float qc = axisLength2 * Vector3.Dot(oa, oa) - axisDotOa * axisDotOa - radius * radius * axisLength2;
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    float t = (-qb - MathF.Sqrt(h)) / qa;
                    float along = axisDotOa + t * axisDotDir;
                    if (t >= 0f && along > 0f && along < axisLength2)
                        best = t;
                }
            }
        }
        if (Sphere(origin, direction, a, radius, maxDistance, out float ta, out _) && ta < best)
            best = ta;
        if (Sphere(origin, direction, b, radius, maxDistance, out float tb, out _) && tb < best)
            best = tb;
        if (best > maxDistance)
            return false;
        distance = best;
        Vector3 point = origin + direction * best;
        Vector3 outward = point - ClosestOnSegment(point, a, axis, axisLength2);
        float length = outward.Length();
        normal = length > 0 ? outward / length : -direction;
        return true;
    }

    private static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 axis, float axisLength2)
    {
        if (axisLength2 <= 1e-12f)
            return a;
        float s = System.Math.Clamp(Vector3.Dot(p - a, axis) / axisLength2, 0f, 1f);
        return a + axis * s;
    }
}
