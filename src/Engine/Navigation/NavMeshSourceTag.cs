using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;

namespace Vorn.Engine.Navigation;

/// <summary>
/// Marks an object whose geometry goes into nav mesh builds: its box colliders (as solid boxes), its mesh
/// colliders and its <see cref="NavMeshGeometryFilter"/> (as triangles). Enabled tags are kept in a list by the
/// navigation system, so collecting never scans the scene. Main thread.
/// </summary>
public class NavMeshSourceTag : Behaviour
{
    /// <summary>Replaces <paramref name="sources"/> with the build sources of every enabled tag, in the order the
    /// tags were enabled.</summary>
    public static void Collect(List<NavMeshBuildSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        sources.Clear();
        foreach (NavMeshSourceTag tag in NavigationSystem.Current.Tags)
            tag.AddSources(sources);
    }

    protected override void OnEnable() => NavigationSystem.Current.Tags.Add(this);

    protected override void OnDisable() => NavigationSystem.Current.Tags.Remove(this);

    private void AddSources(List<NavMeshBuildSource> sources)
    {
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        foreach (BoxCollider box in GetComponents<BoxCollider>())
        {
            sources.Add(new NavMeshBuildSource
            {
                Shape = NavMeshBuildSourceShape.Box,
                Transform = Matrix4x4.CreateTranslation(box.Center) * toWorld,
                Size = box.Size,
                Component = box,
            });
        }
        foreach (MeshCollider mesh in GetComponents<MeshCollider>())
        {
            var geometry = new NavMeshGeometry();
            geometry.SetMesh(mesh.Vertices, mesh.Triangles);
            sources.Add(new NavMeshBuildSource { Shape = NavMeshBuildSourceShape.Mesh, Transform = toWorld, Geometry = geometry, Component = mesh });
        }
        NavMeshGeometryFilter? filter = GetComponent<NavMeshGeometryFilter>();
        if (filter?.Geometry is { } own)
            sources.Add(new NavMeshBuildSource { Shape = NavMeshBuildSourceShape.Mesh, Transform = toWorld, Geometry = own, Component = filter });
    }
}
