using System.Buffers.Binary;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Which code points a TrueType font has a glyph for, read from its "cmap" table (the Unicode subtables of
/// format 4 and 12), as sorted, merged ranges. The window library's loader draws the missing-glyph box for any
/// code point the font lacks, so the text renderer asks this map which font of its chain to draw a code point with.
/// </summary>
internal sealed class CharacterMap
{
    private readonly int[] _starts;
    private readonly int[] _ends;

    private CharacterMap(int[] starts, int[] ends)
    {
        _starts = starts;
        _ends = ends;
    }

    /// <summary>How many code points have a glyph.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _starts.Length; i++)
                n += _ends[i] - _starts[i] + 1;
            return n;
        }
    }

    /// <summary>Whether the font has a glyph of its own (not the missing-glyph box) for <paramref name="codepoint"/>.</summary>
    public bool Contains(int codepoint)
    {
        int lo = 0, hi = _starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (codepoint < _starts[mid])
                hi = mid - 1;
            else if (codepoint > _ends[mid])
                lo = mid + 1;
            else
                return true;
        }
        return false;
    }

    /// <summary>
    /// Reads the map of a single font (not a collection). Throws <see cref="InvalidDataException"/> when the
    /// font has no table directory, no "cmap" table or no Unicode subtable this reader knows.
    /// </summary>
    public static CharacterMap Read(ReadOnlySpan<byte> font)
    {
        ReadOnlySpan<byte> cmap = TrueTypeTables.Find(font, "cmap"u8);
        if (cmap.Length < 4)
            throw new InvalidDataException("The font has no character map.");
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int record = 4 + i * 8;
            if (record + 8 > cmap.Length)
                break;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[record..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(record + 2)..]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(record + 4)..]);
            if (offset + 2 > cmap.Length)
                continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[(int)offset..]);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            // The full-range subtable wins over the 16-bit one when a font has both.
            int rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank)
            {
                best = (int)offset;
                bestRank = rank;
            }
        }
        if (best < 0)
            throw new InvalidDataException("The font has no Unicode character map of format 4 or 12.");
        var ranges = new List<(int Start, int End)>();
        if (bestRank == 2)
            ReadFormat12(cmap[best..], ranges);
        else
            ReadFormat4(cmap[best..], ranges);
        return Merge(ranges);
    }

    private static void ReadFormat4(ReadOnlySpan<byte> table, List<(int, int)> ranges)
    {
        if (table.Length < 14)
            throw new InvalidDataException("The font's character map is cut short.");
        int segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
        if (rangeOffsets + segments * 2 > table.Length)
            throw new InvalidDataException("The font's character map is cut short.");
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(table[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(table[(starts + s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(table[(deltas + s * 2)..]);
            int rangeOffsetAt = rangeOffsets + s * 2;
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(table[rangeOffsetAt..]);
            if (start > end || start == 0xFFFF)
                continue;
            int runStart = -1;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from its own place in the table, the way the format defines it.
                    int at = rangeOffsetAt + rangeOffset + (c - start) * 2;
                    glyph = at + 2 <= table.Length ? BinaryPrimitives.ReadUInt16BigEndian(table[at..]) : 0;
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && runStart < 0)
                    runStart = c;
                else if (glyph == 0 && runStart >= 0)
                {
                    ranges.Add((runStart, c - 1));
                    runStart = -1;
                }
            }
            if (runStart >= 0)
                ranges.Add((runStart, end));
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> table, List<(int, int)> ranges)
    {
        if (table.Length < 16)
            throw new InvalidDataException("The font's character map is cut short.");
        long groups = BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
        if (16 + groups * 12 > table.Length)
            throw new InvalidDataException("The font's character map is cut short.");
        for (int g = 0; g < groups; g++)
        {
            ReadOnlySpan<byte> group = table.Slice(16 + g * 12, 12);
            long start = BinaryPrimitives.ReadUInt32BigEndian(group);
            long end = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            long glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
            if (glyph == 0)
                start++;
            if (start <= end && end <= 0x10FFFF)
                ranges.Add(((int)start, (int)end));
        }
    }

    private static CharacterMap Merge(List<(int Start, int End)> ranges)
    {
        ranges.Sort();
        var starts = new List<int>();
        var ends = new List<int>();
        foreach ((int start, int end) in ranges)
        {
            if (ends.Count > 0 && start <= ends[^1] + 1)
                ends[^1] = System.Math.Max(ends[^1], end);
            else
            {
                starts.Add(start);
                ends.Add(end);
            }
        }
        return new CharacterMap([.. starts], [.. ends]);
    }
}
