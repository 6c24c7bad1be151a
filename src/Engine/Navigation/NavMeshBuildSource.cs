using System.Numerics;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Navigation;

/// <summary>One piece of geometry for a nav mesh build, placed in the world by <see cref="Transform"/>.</summary>
public struct NavMeshBuildSource
{
    /// <summary>What the source is.</summary>
    public NavMeshBuildSourceShape Shape { get; set; }

    /// <summary>Local to world.</summary>
    public Matrix4x4 Transform { get; set; }

    /// <summary>The box's full size along its local axes (boxes only).</summary>
    public Vector3 Size { get; set; }

    /// <summary>The triangles in local space (meshes only).</summary>
    public NavMeshGeometry? Geometry { get; set; }

    /// <summary>The component the source came from, if any.</summary>
    public Component? Component { get; set; }
}
