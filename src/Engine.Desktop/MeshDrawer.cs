using System.Numerics;
using Raylib_cs;
using Vorn.Engine.Rendering;
using GpuTexture = Raylib_cs.Texture2D;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Draws a mesh renderer through our lightmap shader: its material's texture and colour, times the colour
/// lightmap of the scene's record its lightmap index names (white without one). The batch is drawn out first so
/// that what came before stays underneath; the mesh is depth-tested against itself and other meshes of the view.
/// </summary>
internal sealed class MeshDrawer(TextureCache textures, MeshCache meshes, QuadBatch batch, Func<LightmapShader?> shader)
    : RendererDrawer<MeshRenderer>
{
    protected override void Draw(MeshRenderer renderer, Camera camera)
    {
        if (shader() is not { } lit || renderer.Mesh is not { } mesh || meshes.Get(mesh) is not { } gpu)
            return;
        Vorn.Engine.Rendering.Material material = renderer.Material;
        GpuTexture albedo = material.MainTexture is { } main && textures.Get(main) is { } t ? t : LightmapShader.White;
        LightmapRecords records = RenderPipeline.Current.Lightmaps;
        GpuTexture lightmap = records.ColorAt(renderer.LightmapIndex) is { } lm && textures.Get(lm) is { } l ? l : LightmapShader.White;
        Vector2 offset = material.MainTextureOffset, scale = material.MainTextureScale;
        batch.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        lit.Draw(gpu, renderer.Transform.LocalToWorldMatrix, albedo, RayColors.ToRay(material.Color),
            new Vector4(scale, offset.X, offset.Y), lightmap, renderer.LightmapScaleOffset);
        Rlgl.DisableDepthTest();
    }
}
