using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Rendering;

/// <summary>View-frustum tests.</summary>
public static class GeometryUtility
{
    /// <summary>
    /// The six planes of the camera's view frustum, in the order left, right, bottom, top, near, far; each
    /// plane's normal points into the frustum.
    /// </summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera) => throw new NotImplementedException();

    /// <summary>True when the box lies at least partly inside all planes.</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds) => throw new NotImplementedException();
}
