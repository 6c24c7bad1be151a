using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Draws a sprite renderer as a textured quad in world space, tinted by its colour. Consecutive sprites of one
/// texture share rlgl's draw call.
/// </summary>
internal sealed class SpriteDrawer(TextureCache textures) : RendererDrawer<SpriteRenderer>
{
    private readonly Vector3[] _corners = new Vector3[4];

    protected override void Draw(SpriteRenderer renderer, Camera camera)
    {
        if (renderer.Sprite is not { } sprite || textures.Get(sprite.Texture) is not { } gpu)
            return;
        Rect r = renderer.LocalRect;
        Matrix4x4 m = renderer.Transform.LocalToWorldMatrix;
        _corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        _corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        _corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        _corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        Rect s = sprite.Rect;
        float u0 = s.XMin / w, u1 = s.XMax / w, v0 = s.YMin / h, v1 = s.YMax / h;
        if (renderer.FlipX)
            (u0, u1) = (u1, u0);
        if (renderer.FlipY)
            (v0, v1) = (v1, v0);
        Quads.Draw(gpu.Id, _corners, Rect.MinMaxRect(u0, v0, u1, v1), renderer.Color);
    }
}
