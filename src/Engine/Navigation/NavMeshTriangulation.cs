using System.Numerics;

namespace Vorn.Engine.Navigation;

/// <summary>The walkable polygons of the navigation system as triangles (world space), for display.</summary>
public sealed class NavMeshTriangulation
{
    internal NavMeshTriangulation(Vector3[] vertices, int[] indices)
    {
        Vertices = vertices;
        Indices = indices;
    }

    /// <summary>Polygon corners.</summary>
    public Vector3[] Vertices { get; }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices { get; }
}
