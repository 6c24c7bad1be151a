using System.Buffers.Binary;

namespace Vorn.Engine.Desktop;

/// <summary>Finds the tables of a single TrueType font by their four-letter tags.</summary>
internal static class TrueTypeTables
{
    /// <summary>The bytes of table <paramref name="tag"/>, or an empty span when the font has no such table (or it lies outside the data).</summary>
    public static ReadOnlySpan<byte> Find(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag)
    {
        if (font.Length < 12)
            throw new InvalidDataException("The font is too short for a table directory.");
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + i * 16;
            if (record + 16 > font.Length)
                break;
            if (!font.Slice(record, 4).SequenceEqual(tag))
                continue;
            long offset = BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(font[(record + 12)..]);
            if (offset + length > font.Length)
                return [];
            return font.Slice((int)offset, (int)length);
        }
        return [];
    }
}
