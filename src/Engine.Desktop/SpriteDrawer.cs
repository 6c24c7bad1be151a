using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Rendering;
using EngineTexture = Vorn.Engine.Rendering.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Draws a sprite renderer as a textured quad in world space, its colour multiplying the picture. Sprites come
/// in draw order, and consecutive ones of one texture (an atlas) go into one run of the batch.
/// </summary>
internal sealed class SpriteDrawer(TextureCache textures, QuadBatch batch) : RendererDrawer<SpriteRenderer>
{
    private readonly Vector3[] _corners = new Vector3[4];
    private EngineTexture? _lastTexture;
    private GpuTexture? _lastGpu;

    protected override void Draw(SpriteRenderer renderer, Camera camera)
    {
        if (renderer.Sprite is not { } sprite)
            return;
        EngineTexture texture = sprite.Texture;
        // Runs of one atlas ask the cache once.
        if (!ReferenceEquals(texture, _lastTexture))
        {
            _lastGpu = textures.Get(texture);
            _lastTexture = texture;
        }
        if (_lastGpu is not { } gpu)
            return;
        Rect r = renderer.LocalRect;
        Matrix4x4 m = renderer.Transform.LocalToWorldMatrix;
        _corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        _corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        _corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        _corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
        float w = texture.Width, h = texture.Height;
        Rect s = sprite.Rect;
        float u0 = s.XMin / w, u1 = s.XMax / w, v0 = s.YMin / h, v1 = s.YMax / h;
        if (renderer.FlipX)
            (u0, u1) = (u1, u0);
        if (renderer.FlipY)
            (v0, v1) = (v1, v0);
        batch.Add(gpu.Id, _corners, u0, v0, u1, v1, renderer.Color);
    }

    /// <summary>Forgets the texture asked for last; when the cache may have released it (end of frame).</summary>
    public void ForgetLast()
    {
        _lastTexture = null;
        _lastGpu = null;
    }
}
