using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.UI;

namespace Vorn.Engine.Labels;

/// <summary>
/// A line (or lines) of text standing in the world at its transform, such as a label over a map piece: what it
/// says, its colour, its size and which point of the text sits on the transform. The engine keeps the text's
/// settings; drawing it is the desktop backend's work, which does not draw text in the world yet, so today a
/// text mesh is seen only by the code and scripts that read it. Main thread only.
/// </summary>
public class TextMesh : Component
{
    private string _text = string.Empty;

    /// <summary>The text; "\n" starts a new line. Never null.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>The text's colour; white by default.</summary>
    public Color Color { get; set; } = new(1f, 1f, 1f, 1f);

    /// <summary>The font size in points the glyphs are made at; 0 means the font's own size.</summary>
    public int FontSize { get; set; }

    /// <summary>World units per point of font size, scaling the whole text; 1 by default.</summary>
    public float CharacterSize { get; set; } = 1f;

    /// <summary>The point of the text's box that sits on the transform's position; upper left by default.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Space between lines as a multiple of the line height; 1 by default.</summary>
    public float LineSpacing { get; set; } = 1f;
}
