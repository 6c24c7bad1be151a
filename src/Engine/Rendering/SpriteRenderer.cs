using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Draws a sprite as a flat quad in the object's XY plane, facing −Z (towards a default camera), one world unit
/// per <see cref="Sprite.PixelsPerUnit"/> texture pixels, placed by the sprite's pivot.
/// </summary>
public class SpriteRenderer : Renderer
{
    /// <summary>The picture; nothing is drawn without one.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the texture's colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the picture left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the picture top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <summary>The quad in the object's own space (z = 0): lower-left corner and size, in world units.</summary>
    public Rect LocalRect
    {
        get
        {
            if (Sprite is not { } s)
                return default;
            Vector2 size = s.Rect.Size / s.PixelsPerUnit;
            return new Rect(-s.Pivot * size, size);
        }
    }

    public override Bounds LocalBounds
    {
        get
        {
            Rect r = LocalRect;
            return new Bounds(new Vector3(r.Center, 0), new Vector3(r.Size, 0));
        }
    }
}
