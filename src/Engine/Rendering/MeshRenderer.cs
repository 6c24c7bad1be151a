using Vorn.Engine.Math;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object with its <see cref="Renderer.Material"/>'s texture
/// and colour; when <see cref="Renderer.LightmapIndex"/> names one of the scene's lightmap records
/// (<see cref="LightmapSettings"/>), the record's colour lightmap, read at the mesh's second texture coordinates
/// through <see cref="Renderer.LightmapScaleOffset"/>, multiplies it.
/// </summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn: that of the mesh filter on the same object, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            // The filter is looked up once and again only when it goes, so culling each frame costs no search.
            if (_filter is null || _filter.IsDestroyed)
                _filter = GetComponent<MeshFilter>();
            Mesh? mesh = _filter?.Mesh;
            return mesh is null || mesh.IsDestroyed ? null : mesh;
        }
    }

    /// <summary>The mesh's box, or an empty box at the origin without a mesh.</summary>
    public override Bounds LocalBounds => Mesh?.Bounds ?? default;
}
