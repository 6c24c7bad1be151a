using System.Buffers.Binary;
using System.Text;

namespace Vorn.Engine.Desktop.Tests;

/// <summary>
/// Which font of the UI's chain draws which code point, on the fonts the set-up installs and on small
/// hand-made character maps. Needs no window: nothing here loads a glyph atlas.
/// </summary>
public sealed class FontChainTests
{
    private static FontFace[] InstalledChain() =>
        [FontFace.Load(DesktopHost.DefaultFontPath), .. FallbackFonts.Files.Select(f => FontFace.Load(f.Path))];

    private static string LanguageFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "VornShell.slnx")))
                    return Path.Combine(dir.FullName, "content", "package", "Resources", "Language");
            }
            throw new DirectoryNotFoundException("the repository root (VornShell.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    public static TheoryData<string> Languages() =>
        new(Directory.GetDirectories(LanguageFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_character_of_a_language_s_update_texts_has_a_font_of_the_chain(string folder)
    {
        FontFace[] chain = InstalledChain();
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string line in File.ReadAllLines(Path.Combine(LanguageFolder, folder, "update.txt")))
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            foreach (Rune rune in line.EnumerateRunes())
            {
                if (rune.Value >= 32 && !chain.Any(f => f.Map.Contains(rune.Value)))
                    missing.Add($"U+{rune.Value:X4} '{rune}'");
            }
        }
        Assert.True(missing.Count == 0, $"{folder}: no font draws {string.Join(", ", missing)}");
    }

    [Fact]
    public void The_UI_font_alone_lacks_Thai_and_the_Korean_letters_which_the_fallbacks_bring()
    {
        // It has the composed Hangul syllables, not the letters (jamo) they are made of.
        FontFace ui = FontFace.Load(DesktopHost.DefaultFontPath);
        Assert.True(ui.Map.Contains('A') && ui.Map.Contains('中') && ui.Map.Contains('д') && ui.Map.Contains('가'));
        Assert.False(ui.Map.Contains('ก'));
        Assert.False(ui.Map.Contains('\u1100'));
        Assert.False(ui.Map.Contains(0xE000));
    }

    [Theory]
    [InlineData("A", "wqy-microhei")]
    [InlineData("中", "wqy-microhei")]
    [InlineData("ก", "Loma")]
    [InlineData("่", "Loma")]
    [InlineData("가", "wqy-microhei")]
    [InlineData("\u1100", "NanumGothic")]
    [InlineData("ʬ", "DejaVuSans")]
    public void Each_code_point_goes_to_the_first_font_of_the_chain_that_has_it(string character, string font)
    {
        using var cache = new FontCache(InstalledChain());
        int index = cache.FontFor(char.ConvertToUtf32(character, 0));
        string[] names = InstalledChain().Select(f => Path.GetFileNameWithoutExtension(f.Name)).ToArray();
        Assert.Equal(font, names[index]);
    }

    [Fact]
    public void A_mixed_line_switches_font_per_code_point_and_back()
    {
        FontFace[] chain = InstalledChain();
        using var cache = new FontCache(chain);
        int[] fonts = "Aก\u1100B".EnumerateRunes().Select(r => cache.FontFor(r.Value)).ToArray();
        Assert.Equal([0, 1, 2, 0], fonts);
    }

    [Theory]
    [InlineData("Loma", 1)]
    [InlineData("loma", 1)]
    [InlineData("WenQuanYi Micro Hei", 0)]
    [InlineData("wqy-microhei", 0)]
    [InlineData("NanumGothic", 2)]
    [InlineData("Sukhumvit", -1)]
    [InlineData(null, -1)]
    public void A_font_is_named_by_its_family_or_its_file(string? family, int expected)
    {
        using var cache = new FontCache(InstalledChain());
        Assert.Equal(expected, cache.IndexOf(family));
    }

    [Fact]
    public void A_text_asking_for_a_font_gets_it_for_the_characters_it_has_and_the_chain_for_the_rest()
    {
        using var cache = new FontCache(InstalledChain());
        int loma = cache.IndexOf("Loma");
        int[] fonts = "1.0 ก中".EnumerateRunes().Select(r => cache.FontFor(r.Value, loma)).ToArray();
        Assert.Equal([loma, loma, loma, loma, loma, 0], fonts);
        Assert.Equal(0, cache.FontFor('1', cache.IndexOf("Sukhumvit")));
    }

    [Fact]
    public void A_16_bit_map_with_deltas_glyph_arrays_and_holes_gives_exactly_its_code_points()
    {
        // Segment 1: 'A'..'C' by delta. Segment 2: 0x0E01..0x0E04 through the glyph array, 0x0E03 unmapped.
        // The closing 0xFFFF segment maps nothing.
        byte[] sub = Format4(
            [(0x41, 0x43, -0x40, null), (0x0E01, 0x0E04, 0, [5, 6, 0, 7]), (0xFFFF, 0xFFFF, 1, null)]);
        CharacterMap map = CharacterMap.Read(FontWith(Cmap((3, 1, sub))));

        int[] inside = [0x41, 0x42, 0x43, 0x0E01, 0x0E02, 0x0E04];
        foreach (int c in inside)
            Assert.True(map.Contains(c), $"U+{c:X4}");
        foreach (int c in (int[])[0x40, 0x44, 0x0E00, 0x0E03, 0x0E05, 0xFFFF])
            Assert.False(map.Contains(c), $"U+{c:X4}");
        Assert.Equal(inside.Length, map.Count);
    }

    [Fact]
    public void The_full_range_map_wins_over_the_16_bit_one_and_reaches_beyond_the_basic_plane()
    {
        byte[] small = Format4([(0x41, 0x41, 1, null), (0xFFFF, 0xFFFF, 1, null)]);
        byte[] full = Format12([(0x20, 0x7E, 1), (0x1F600, 0x1F64F, 200), (0x30, 0x30, 0)]);
        CharacterMap map = CharacterMap.Read(FontWith(Cmap((3, 1, small), (3, 10, full))));

        Assert.True(map.Contains(0x20) && map.Contains(0x7E) && map.Contains(0x1F600) && map.Contains(0x1F64F));
        Assert.False(map.Contains(0x1F650));
        Assert.Equal(95 + 80, map.Count);
    }

    [Theory]
    [InlineData("no cmap")]
    [InlineData("symbol only")]
    [InlineData("cut short")]
    public void A_font_without_a_usable_Unicode_map_is_refused_with_a_message(string kind)
    {
        byte[] font = kind switch
        {
            "no cmap" => FontWith([]),
            "symbol only" => FontWith(Cmap((3, 0, Format4([(0xF020, 0xF0FF, 1, null)])))),
            _ => FontWith(Cmap((3, 1, Format4([(0x41, 0x41, 1, null)])[..10]))),
        };
        var e = Assert.Throws<InvalidDataException>(() => CharacterMap.Read(font));
        Assert.Contains("character map", e.Message);
    }

    // A single font whose table directory holds one "cmap" table (or none when the table is empty).
    private static byte[] FontWith(byte[] cmap)
    {
        int tables = cmap.Length == 0 ? 0 : 1;
        var font = new byte[12 + tables * 16 + cmap.Length];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), (ushort)tables);
        if (tables == 1)
        {
            "cmap"u8.CopyTo(font.AsSpan(12));
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(20), 28);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(24), (uint)cmap.Length);
            cmap.CopyTo(font, 28);
        }
        return font;
    }

    private static byte[] Cmap(params (int Platform, int Encoding, byte[] Table)[] subtables)
    {
        var bytes = new List<byte>();
        Put16(bytes, 0);
        Put16(bytes, subtables.Length);
        int offset = 4 + subtables.Length * 8;
        foreach ((int platform, int encoding, byte[] table) in subtables)
        {
            Put16(bytes, platform);
            Put16(bytes, encoding);
            Put32(bytes, offset);
            offset += table.Length;
        }
        foreach ((_, _, byte[] table) in subtables)
            bytes.AddRange(table);
        return [.. bytes];
    }

    // Format 4: segments of (start, end, delta, glyph ids or null for the delta form).
    private static byte[] Format4((int Start, int End, int Delta, int[]? Glyphs)[] segments)
    {
        int n = segments.Length;
        var bytes = new List<byte>();
        Put16(bytes, 4);
        Put16(bytes, 0); // length: not read
        Put16(bytes, 0);
        Put16(bytes, n * 2);
        Put16(bytes, 0);
        Put16(bytes, 0);
        Put16(bytes, 0);
        foreach (var s in segments)
            Put16(bytes, s.End);
        Put16(bytes, 0);
        foreach (var s in segments)
            Put16(bytes, s.Start);
        foreach (var s in segments)
            Put16(bytes, s.Delta & 0xFFFF);
        // Glyph arrays follow the range offsets; each offset counts from its own position.
        int arrayAt = 2 * n;
        for (int i = 0; i < n; i++)
        {
            if (segments[i].Glyphs is { } glyphs)
            {
                Put16(bytes, arrayAt - 2 * i);
                arrayAt += glyphs.Length * 2;
            }
            else
                Put16(bytes, 0);
        }
        foreach (var s in segments)
        {
            foreach (int g in s.Glyphs ?? [])
                Put16(bytes, g);
        }
        return [.. bytes];
    }

    private static byte[] Format12((int Start, int End, int Glyph)[] groups)
    {
        var bytes = new List<byte>();
        Put16(bytes, 12);
        Put16(bytes, 0);
        Put32(bytes, 16 + groups.Length * 12);
        Put32(bytes, 0);
        Put32(bytes, groups.Length);
        foreach (var g in groups)
        {
            Put32(bytes, g.Start);
            Put32(bytes, g.End);
            Put32(bytes, g.Glyph);
        }
        return [.. bytes];
    }

    private static void Put16(List<byte> bytes, int value)
    {
        bytes.Add((byte)(value >> 8));
        bytes.Add((byte)value);
    }

    private static void Put32(List<byte> bytes, int value)
    {
        Put16(bytes, value >> 16);
        Put16(bytes, value);
    }
}
