using System.Buffers.Binary;

namespace Vorn.Engine.Desktop;

/// <summary>
/// One font of the UI's chain: the bytes the window library loads (a single font, collections cut down to their
/// first font), the code points it has glyphs for, and where its baseline sits within a line of its pixel size.
/// </summary>
internal sealed class FontFace
{
    private FontFace(string name, string? family, byte[] ttf, CharacterMap map, float baseline, float em)
    {
        Name = name;
        Family = family;
        Ttf = ttf;
        Map = map;
        Baseline = baseline;
        Em = em;
    }

    /// <summary>Where the font came from (its path), for messages.</summary>
    public string Name { get; }

    /// <summary>The family name the font gives itself; null when it names none.</summary>
    public string? Family { get; }

    /// <summary>A single TrueType font.</summary>
    public byte[] Ttf { get; }

    public CharacterMap Map { get; }

    /// <summary>
    /// The baseline's distance from the top of a glyph cell, as a fraction of the pixel size: the loader scales
    /// ascent minus descent to the pixel size and places glyphs from the ascent, so fonts of one size differ here.
    /// </summary>
    public float Baseline { get; }

    /// <summary>
    /// The em square's height as a fraction of the pixel size. Fonts with tall line metrics (Thai fonts keep room
    /// for stacked marks) draw small letters at a given size; the chain scales them to the first font's em.
    /// </summary>
    public float Em { get; }

    /// <summary>Reads a font file (.ttf, or .ttc whose first font is used). Throws <see cref="InvalidDataException"/> for data that is no usable font.</summary>
    public static FontFace Load(string path) => FromBytes(path, File.ReadAllBytes(path));

    /// <summary>A font from its file's bytes; <paramref name="name"/> names it in messages.</summary>
    public static FontFace FromBytes(string name, byte[] data)
    {
        byte[] ttf = FontFile.SingleFont(data);
        CharacterMap map;
        ReadOnlySpan<byte> hhea, head;
        try
        {
            map = CharacterMap.Read(ttf);
            hhea = TrueTypeTables.Find(ttf, "hhea"u8);
            head = TrueTypeTables.Find(ttf, "head"u8);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The font '{name}' cannot be used: {e.Message}", e);
        }
        if (hhea.Length < 8 || head.Length < 20)
            throw new InvalidDataException($"The font '{name}' cannot be used: it has no font header or horizontal header.");
        int ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        int height = ascent - descent;
        if (height <= 0 || unitsPerEm == 0)
            throw new InvalidDataException($"The font '{name}' cannot be used: its line metrics are empty.");
        return new FontFace(name, FontNames.Family(ttf), ttf, map, (float)ascent / height, (float)unitsPerEm / height);
    }
}
