namespace Vorn.Engine.UI;

/// <summary>
/// A UI text label. The engine holds no fonts: the backend lays the text out in the rectangle (lines split at
/// "\n", wrapped at the rectangle's width when <see cref="WordWrap"/> is set) and draws it.
/// </summary>
public class Text : Graphic, Layout.ILayoutElement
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

    /// <summary>What the backend draws: <see cref="Value"/>, or a subclass's form of it (markup taken out).</summary>
    public virtual string DisplayText => _value;

    /// <summary>An estimate without fonts (the engine holds none): half the font size a character on the
    /// longest line.</summary>
    public float PreferredWidth
    {
        get
        {
            int longest = 0, run = 0;
            foreach (char c in DisplayText)
            {
                run = c == '\n' ? 0 : run + 1;
                longest = System.Math.Max(longest, run);
            }
            return longest * FontSize * 0.5f;
        }
    }

    /// <summary>The lines (split at "\n") times the line advance.</summary>
    public float PreferredHeight
    {
        get
        {
            int lines = 1;
            foreach (char c in DisplayText)
            {
                if (c == '\n')
                    lines++;
            }
            return lines * FontSize * LineSpacing;
        }
    }
}
