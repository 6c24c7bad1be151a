using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Rendering;

/// <summary>A rectangle of a texture drawn as a picture, with the point it is placed by.</summary>
public sealed class Sprite : EngineObject
{
    /// <summary>Cuts a sprite from <paramref name="texture"/> and lists it among the texture's sprites.</summary>
    public Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        texture.AddSprite(this);
    }

    public Texture2D Texture { get; }

    /// <summary>The area of the texture in pixels, from its lower-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The placement point as a fraction of the rectangle: (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; }

    /// <summary>How many texture pixels make one world unit.</summary>
    public float PixelsPerUnit { get; }
}
