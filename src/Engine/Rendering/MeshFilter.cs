using Vorn.Engine.Objects;

namespace Vorn.Engine.Rendering;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh; nothing is drawn without one.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The same mesh, by the name templates shared between objects use.</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}
