using Raylib_cs;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Glyph atlases of one font, one per pixel size, holding every code point given to it so far. A new code point
/// rebuilds the atlases when next asked for. Main thread (it uploads textures).
/// </summary>
internal sealed class GlyphAtlas(FontFace face) : IDisposable
{
    private const int MinSize = 4;
    private const int MaxSize = 256;

    private readonly SortedSet<int> _codepoints = [];
    private readonly Dictionary<int, Font> _fonts = [];
    private int[] _codepointArray = [];
    private bool _stale = true;

    public FontFace Face { get; } = face;

    /// <summary>Whether any code point has been given to this font (an unused font is never loaded).</summary>
    public bool Used => _codepoints.Count > 0;

    /// <summary>Makes sure <paramref name="codepoint"/> will be in the atlases.</summary>
    public void Require(int codepoint)
    {
        if (_codepoints.Add(codepoint))
            _stale = true;
    }

    /// <summary>The atlas for a pixel size (clamped to 4..256). Throws when the font cannot be loaded.</summary>
    public Font Get(int pixelSize)
    {
        if (_stale)
        {
            Unload();
            _codepointArray = [.. _codepoints];
            _stale = false;
        }
        pixelSize = System.Math.Clamp(pixelSize, MinSize, MaxSize);
        if (_fonts.TryGetValue(pixelSize, out Font font))
            return font;
        font = Raylib.LoadFontFromMemory(".ttf", Face.Ttf, pixelSize, _codepointArray, _codepointArray.Length);
        // Raylib falls back on its built-in bitmap font instead of failing; that font has no glyphs beyond ASCII.
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            throw new InvalidOperationException($"The UI font '{Face.Name}' could not be loaded ({Face.Ttf.Length} bytes); the window library fell back on its built-in font.");
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[pixelSize] = font;
        return font;
    }

    private void Unload()
    {
        foreach (Font f in _fonts.Values)
            Raylib.UnloadFont(f);
        _fonts.Clear();
    }

    public void Dispose() => Unload();
}
