using Vorn.Engine.Objects;

namespace Vorn.Engine.Rendering;

/// <summary>
/// A picture as stored: PNG bytes, its size in pixels and the sprites cut from it. The desktop backend uploads
/// the pixels when it first draws it.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private readonly List<Sprite> _sprites = [];

    public Texture2D(string name, int width, int height, byte[] pngBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Name = name;
        Width = width;
        Height = height;
        PngBytes = pngBytes ?? throw new ArgumentNullException(nameof(pngBytes));
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The encoded picture.</summary>
    public byte[] PngBytes { get; }

    /// <summary>The sprites cut from this texture, in the order they were stored.</summary>
    public IReadOnlyList<Sprite> Sprites => _sprites;

    internal void AddSprite(Sprite sprite) => _sprites.Add(sprite);
}
