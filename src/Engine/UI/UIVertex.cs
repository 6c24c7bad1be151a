using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>One vertex of a UI graphic's mesh: position in the graphic's own space, colour, texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 Position;

    public Rgba32 Color;

    /// <summary>Texture coordinate, as a fraction of the texture from its lower-left corner.</summary>
    public Vector2 Uv0;
}
