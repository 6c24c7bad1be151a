using System.Text;
using Raylib_cs;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Glyph atlases of one TrueType font, one per pixel size, holding every code point the texts on screen have
/// used so far (printable ASCII from the start). A new code point rebuilds the atlases when next asked for.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MinSize = 4;
    private const int MaxSize = 256;

    private readonly string _name;
    private readonly byte[] _ttf;
    private readonly SortedSet<int> _codepoints = [];
    private readonly Dictionary<int, Font> _fonts = [];
    private int[] _codepointArray = [];
    private bool _stale = true;

    public FontCache(string name, byte[] ttf)
    {
        _name = name;
        _ttf = ttf;
        for (int c = 32; c < 127; c++)
            _codepoints.Add(c);
    }

    /// <summary>Makes sure the glyphs of <paramref name="text"/> will be in the atlases.</summary>
    public void Require(string text)
    {
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && _codepoints.Add(rune.Value))
                _stale = true;
        }
    }

    /// <summary>The atlas for a pixel size (clamped to 4..256). Throws when the font cannot be loaded.</summary>
    public Font Get(int pixelSize)
    {
        if (_stale)
        {
            Unload();
            _codepointArray = _codepoints.ToArray();
            _stale = false;
        }
        pixelSize = System.Math.Clamp(pixelSize, MinSize, MaxSize);
        if (_fonts.TryGetValue(pixelSize, out Font font))
            return font;
        font = Raylib.LoadFontFromMemory(".ttf", _ttf, pixelSize, _codepointArray, _codepointArray.Length);
        // Raylib falls back on its built-in bitmap font instead of failing; that font has no glyphs beyond ASCII.
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            throw new InvalidOperationException($"The UI font '{_name}' could not be loaded ({_ttf.Length} bytes); the window library fell back on its built-in font.");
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
