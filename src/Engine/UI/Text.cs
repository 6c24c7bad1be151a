namespace Vorn.Engine.UI;

/// <summary>
/// A UI text label. The engine holds no fonts: the backend lays the text out in the rectangle (lines split at
/// "\n", wrapped at the rectangle's width when <see cref="WordWrap"/> is set) and draws it.
/// </summary>
public class Text : Graphic
{
    private string _value = string.Empty;

    /// <summary>The text shown; null is taken as empty.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? string.Empty;
    }

    /// <summary>Glyph height in UI units (pixels at a canvas scale of 1).</summary>
    public int FontSize { get; set; } = 14;

    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// The font family the backend tries first for each character (it keeps its own fonts for characters that
    /// family lacks, or when no installed font has that name); null leaves the choice to the backend.
    /// </summary>
    public string? Font { get; set; }

    /// <summary>True breaks lines that are wider than the rectangle (at spaces where there are any).</summary>
    public bool WordWrap { get; set; } = true;
}
