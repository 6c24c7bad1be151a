using Vorn.Engine.Objects;

namespace Vorn.Engine.Navigation;

/// <summary>
/// Holds an object's triangles for navigation: what a <see cref="NavMeshSourceTag"/> on the object gives a
/// build, or where a triangulated nav mesh is put to be shown.
/// </summary>
public sealed class NavMeshGeometryFilter : Component
{
    /// <summary>The triangles, in the object's own space; none until set.</summary>
    public NavMeshGeometry? Geometry { get; set; }
}
