using System.Numerics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// A renderer's surface settings: the main texture and colour a mesh is drawn with, and the offset and scale of a
/// named texture slot ("_MainTex"), for textures that scroll or repeat. A slot never set has offset (0, 0) and
/// scale (1, 1). Main thread only.
/// </summary>
public sealed class Material
{
    /// <summary>The name of the main texture's slot.</summary>
    public const string MainTextureSlot = "_MainTex";

    /// <summary>The picture a mesh is drawn with, read at its first texture coordinates; null draws it white.</summary>
    public Texture2D? MainTexture { get; set; }

    /// <summary>Multiplies the texture (white to start with).</summary>
    public Math.Color Color { get; set; } = Math.Color.White;

    /// <summary>The main texture's offset, as <see cref="GetTextureOffset"/> of "_MainTex".</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureSlot);
        set => SetTextureOffset(MainTextureSlot, value);
    }

    /// <summary>The main texture's scale, as <see cref="GetTextureScale"/> of "_MainTex".</summary>
    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureSlot);
        set => SetTextureScale(MainTextureSlot, value);
    }

    private readonly Dictionary<string, (Vector2 offset, Vector2 scale)> _textures = new(StringComparer.Ordinal);

    /// <summary>The offset of texture slot <paramref name="name"/>.</summary>
    public Vector2 GetTextureOffset(string name) => _textures.TryGetValue(name, out var t) ? t.offset : Vector2.Zero;

    /// <summary>Sets the offset of texture slot <paramref name="name"/>.</summary>
    public void SetTextureOffset(string name, Vector2 value) => _textures[name] = (value, GetTextureScale(name));

    /// <summary>The scale (repeat count) of texture slot <paramref name="name"/>.</summary>
    public Vector2 GetTextureScale(string name) => _textures.TryGetValue(name, out var t) ? t.scale : Vector2.One;

    /// <summary>Sets the scale of texture slot <paramref name="name"/>.</summary>
    public void SetTextureScale(string name, Vector2 value) => _textures[name] = (GetTextureOffset(name), value);
}
