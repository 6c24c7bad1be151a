using System.Numerics;
using System.Text;
using Raylib_cs;
using Vorn.Engine.Logging;

namespace Vorn.Engine.Desktop;

/// <summary>
/// The UI's fonts as a chain: every code point is drawn with the first font of the chain that has a glyph for
/// it, so one line may mix Latin, Chinese, Thai and Korean. Each font is scaled to the first one's em, glyphs sit
/// on the first font's baseline and advance by their own widths (marks of zero width stay on the letter before
/// them). A code point no font has is drawn with the first font (its missing-glyph box) and logged once. Glyph
/// atlases are built per font and pixel size, from the code points the texts have used. Main thread.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private readonly GlyphAtlas[] _atlases;
    private readonly Dictionary<int, int> _fontOf = [];
    private readonly Dictionary<string, int> _families = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The UI font <paramref name="ttf"/> (a .ttf or .ttc file's bytes) followed by the installed <see cref="FallbackFonts"/>.</summary>
    public FontCache(string name, byte[] ttf)
        : this([FontFace.FromBytes(name, ttf), .. FallbackFonts.Load()])
    {
    }

    /// <summary>A chain of the given fonts, asked in this order.</summary>
    public FontCache(IReadOnlyList<FontFace> chain)
    {
        if (chain.Count == 0)
            throw new ArgumentException("A font chain needs at least one font.", nameof(chain));
        _atlases = new GlyphAtlas[chain.Count];
        for (int i = 0; i < chain.Count; i++)
            _atlases[i] = new GlyphAtlas(chain[i]);
        for (int c = 32; c < 127; c++)
            Require(c);
    }

    /// <summary>Which font of the chain draws <paramref name="codepoint"/>: the first that has it, else the first font.</summary>
    public int FontFor(int codepoint)
    {
        if (_fontOf.TryGetValue(codepoint, out int index))
            return index;
        index = -1;
        for (int i = 0; i < _atlases.Length && index < 0; i++)
        {
            if (_atlases[i].Face.Map.Contains(codepoint))
                index = i;
        }
        if (index < 0)
        {
            Log.Warning($"No UI font has a glyph for U+{codepoint:X4}; it shows as a box.");
            index = 0;
        }
        _fontOf[codepoint] = index;
        return index;
    }

    /// <summary>
    /// The font of the chain whose family name (or file name without extension) is <paramref name="family"/>,
    /// compared ignoring case; -1 for null, and for a name no font has (logged once).
    /// </summary>
    public int IndexOf(string? family)
    {
        if (family is null)
            return -1;
        if (_families.TryGetValue(family, out int index))
            return index;
        index = -1;
        for (int i = 0; i < _atlases.Length && index < 0; i++)
        {
            FontFace face = _atlases[i].Face;
            if (string.Equals(face.Family, family, StringComparison.OrdinalIgnoreCase)
                || string.Equals(Path.GetFileNameWithoutExtension(face.Name), family, StringComparison.OrdinalIgnoreCase))
                index = i;
        }
        if (index < 0)
            Log.Warning($"No UI font is called '{family}'; texts asking for it use the usual fonts.");
        _families[family] = index;
        return index;
    }

    /// <summary>The font that draws <paramref name="codepoint"/> in a text asking for font <paramref name="preferred"/> first (-1: none).</summary>
    public int FontFor(int codepoint, int preferred) =>
        preferred >= 0 && _atlases[preferred].Face.Map.Contains(codepoint) ? preferred : FontFor(codepoint);

    /// <summary>Makes sure the glyphs of <paramref name="text"/>, drawn with <paramref name="family"/> first, will be in the atlases.</summary>
    public void Require(string text, string? family = null)
    {
        int preferred = IndexOf(family);
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32)
                _atlases[FontFor(rune.Value, preferred)].Require(rune.Value);
        }
    }

    private void Require(int codepoint) => _atlases[FontFor(codepoint)].Require(codepoint);

    /// <summary>The width of one line of text at a pixel size, drawn with <paramref name="family"/> first.</summary>
    public float Measure(string line, int size, string? family = null)
    {
        int preferred = IndexOf(family);
        float width = 0f;
        foreach (Rune rune in line.EnumerateRunes())
        {
            if (rune.Value < 32)
                continue;
            int index = FontFor(rune.Value, preferred);
            int faceSize = SizeIn(index, size);
            width += Advance(_atlases[index].Get(faceSize), rune.Value, faceSize);
        }
        return width;
    }

    /// <summary>
    /// Draws one line of text with its top-left corner at <paramref name="position"/> (window pixels), each
    /// character with <paramref name="family"/> when that font has it.
    /// </summary>
    public void Draw(string line, Vector2 position, int size, Color tint, string? family = null)
    {
        int preferred = IndexOf(family);
        float baseline = _atlases[0].Face.Baseline * size;
        float x = position.X;
        foreach (Rune rune in line.EnumerateRunes())
        {
            int c = rune.Value;
            if (c < 32)
                continue;
            int index = FontFor(c, preferred);
            GlyphAtlas atlas = _atlases[index];
            int faceSize = SizeIn(index, size);
            Font font = atlas.Get(faceSize);
            if (c != ' ')
            {
                float y = position.Y + MathF.Round(baseline - atlas.Face.Baseline * faceSize);
                Raylib.DrawTextCodepoint(font, c, new Vector2(x, y), faceSize, tint);
            }
            x += Advance(font, c, faceSize);
        }
    }

    /// <summary>The pixel size at which font <paramref name="index"/> has the first font's em at <paramref name="size"/>.</summary>
    private int SizeIn(int index, int size) =>
        index == 0 ? size : System.Math.Max(1, (int)MathF.Round(size * _atlases[0].Face.Em / _atlases[index].Face.Em));

    private static float Advance(Font font, int codepoint, int size) =>
        Raylib.GetGlyphInfo(font, codepoint).AdvanceX * (float)size / font.BaseSize;

    public void Dispose()
    {
        foreach (GlyphAtlas atlas in _atlases)
            atlas.Dispose();
    }
}
