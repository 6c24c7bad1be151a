using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;

namespace Vorn.Shell.Scenes;

/// <summary>
/// A mesh written into its object template as plain lists (bundles carry no mesh assets), handed to the
/// <see cref="MeshFilter"/> of its object when the object is created; each instance gets its own copy. Lightmap
/// bakes read the same lists, so the second texture coordinates here are where the baked light is found.
/// Main thread only.
/// </summary>
public class StoredMesh : Behaviour
{
    /// <summary>Vertex positions in the object's own space.</summary>
    public Vector3[] Vertices = [];

    /// <summary>First texture coordinates (the material's texture), one per vertex or none.</summary>
    public Vector2[] Uv = [];

    /// <summary>Second texture coordinates (the lightmap, before the renderer's scale-offset), one per vertex or none.</summary>
    public Vector2[] Uv2 = [];

    /// <summary>Vertex colours, one per vertex or none.</summary>
    public Color[] Colors = [];

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles = [];

    /// <summary>The mesh made on creation; null before.</summary>
    public Mesh? Mesh { get; private set; }

    /// <summary>On creation: makes the mesh and gives it to the object's mesh filter (adding one if there is none).</summary>
    protected override void Awake()
    {
        var mesh = new Mesh(GameObject.Name) { Vertices = Vertices };
        if (Uv.Length == Vertices.Length)
            mesh.Uv = Uv;
        if (Uv2.Length == Vertices.Length)
            mesh.Uv2 = Uv2;
        if (Colors.Length == Vertices.Length)
            mesh.Colors = Colors;
        mesh.Triangles = Triangles;
        Mesh = mesh;
        (GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>()).Mesh = mesh;
    }
}
