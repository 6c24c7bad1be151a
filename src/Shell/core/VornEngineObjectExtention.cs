using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;

namespace Vorn.Shell.Core;

/// <summary>Engine-object tests for the scripts, which cannot see the engine's own null comparison.</summary>
public static class VornEngineObjectExtention
{
    /// <summary>True when the object is absent or destroyed.</summary>
    public static bool IsNull(this EngineObject? o) => o == null;

    /// <summary>
    /// True when the renderer's world bounding box lies at least partly inside the camera's view frustum;
    /// false when either is missing or destroyed. The planes live on the stack: map objects ask this every frame.
    /// </summary>
    public static bool IsVisibleFrom(this Renderer? renderer, Camera? camera)
    {
        if (renderer == null || camera == null)
            return false;
        Span<Plane> planes = stackalloc Plane[6];
        GeometryUtility.CalculateFrustumPlanes(camera, planes);
        return GeometryUtility.TestPlanesAABB(planes, renderer.Bounds);
    }
}
