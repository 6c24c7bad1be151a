using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Rendering;

/// <summary>View-frustum tests.</summary>
public static class GeometryUtility
{
    /// <summary>
    /// The six planes of the camera's view frustum in world space, in the order left, right, bottom, top, near,
    /// far; each plane is normalized and its normal points into the frustum, so a point p is inside a plane when
    /// <c>Vector3.Dot(plane.Normal, p) + plane.D</c> is at least 0.
    /// </summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(camera, planes);
        return planes;
    }

    /// <summary>The same six planes written into <paramref name="planes"/> (at least six long), allocating nothing.</summary>
    public static void CalculateFrustumPlanes(Camera camera, Span<Plane> planes)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (planes.Length < 6)
            throw new ArgumentException("Six planes are needed.", nameof(planes));
        float near = camera.NearClipPlane, far = camera.FarClipPlane;
        // Planes in camera space first (camera at the origin looking along +Z), as (normal, D).
        Span<Plane> local = stackalloc Plane[6];
        if (camera.Orthographic)
        {
            float h = camera.OrthographicSize, w = h * camera.Aspect;
            local[0] = new Plane(Vector3.UnitX, w);
            local[1] = new Plane(-Vector3.UnitX, w);
            local[2] = new Plane(Vector3.UnitY, h);
            local[3] = new Plane(-Vector3.UnitY, h);
            local[4] = new Plane(Vector3.UnitZ, -near);
            local[5] = new Plane(-Vector3.UnitZ, far);
        }
        else
        {
            // The side planes pass through the camera; each normal is perpendicular to the edge direction
            // (±w, ±h, 1) at unit depth.
            float h = camera.HalfHeightAtUnitDepth, w = h * camera.Aspect;
            local[0] = new Plane(Vector3.Normalize(new Vector3(1, 0, w)), 0);
            local[1] = new Plane(Vector3.Normalize(new Vector3(-1, 0, w)), 0);
            local[2] = new Plane(Vector3.Normalize(new Vector3(0, 1, h)), 0);
            local[3] = new Plane(Vector3.Normalize(new Vector3(0, -1, h)), 0);
            local[4] = new Plane(Vector3.UnitZ, -near);
            local[5] = new Plane(-Vector3.UnitZ, far);
        }

        Quaternion rotation = camera.Transform.Rotation;
        Vector3 position = camera.Transform.Position;
        for (int i = 0; i < 6; i++)
        {
            Vector3 normal = Vector3.Transform(local[i].Normal, rotation);
            planes[i] = new Plane(normal, local[i].D - Vector3.Dot(normal, position));
        }
    }

    /// <summary>
    /// True when the box lies at least partly inside all planes. Like any plane-by-plane test it may answer
    /// true for a large box that misses the frustum near a corner; it never answers false for a visible box.
    /// </summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(planes);
        return TestPlanesAABB((ReadOnlySpan<Plane>)planes, bounds);
    }

    /// <summary>The same test over a span of planes, allocating nothing.</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        Vector3 min = bounds.Min, max = bounds.Max;
        foreach (Plane plane in planes)
        {
            // The corner farthest along the normal: if even it is outside, the whole box is.
            Vector3 n = plane.Normal;
            var positive = new Vector3(n.X >= 0 ? max.X : min.X, n.Y >= 0 ? max.Y : min.Y, n.Z >= 0 ? max.Z : min.Z);
            if (Vector3.Dot(n, positive) + plane.D < 0)
                return false;
        }
        return true;
    }
}
