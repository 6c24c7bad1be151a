using System.Buffers.Binary;
using System.Text;

namespace Vorn.Engine.Desktop;

/// <summary>Reads a TrueType font's family name from its "name" table.</summary>
internal static class FontNames
{
    private const int FamilyId = 1;

    /// <summary>
    /// The family name ("Loma", "WenQuanYi Micro Hei"): the Windows Unicode record, US English first, else any
    /// Windows Unicode record, else the Macintosh Roman one; null when the font names no family.
    /// </summary>
    public static string? Family(ReadOnlySpan<byte> font)
    {
        ReadOnlySpan<byte> table = TrueTypeTables.Find(font, "name"u8);
        if (table.Length < 6)
            return null;
        int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        int strings = BinaryPrimitives.ReadUInt16BigEndian(table[4..]);
        string? windows = null, english = null, mac = null;
        for (int i = 0; i < count; i++)
        {
            int record = 6 + i * 12;
            if (record + 12 > table.Length)
                break;
            ReadOnlySpan<byte> r = table.Slice(record, 12);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            int language = BinaryPrimitives.ReadUInt16BigEndian(r[4..]);
            int id = BinaryPrimitives.ReadUInt16BigEndian(r[6..]);
            int length = BinaryPrimitives.ReadUInt16BigEndian(r[8..]);
            int offset = strings + BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
            if (id != FamilyId || offset + length > table.Length)
                continue;
            ReadOnlySpan<byte> text = table.Slice(offset, length);
            if (platform == 3 && encoding is 0 or 1)
            {
                string name = Encoding.BigEndianUnicode.GetString(text);
                windows ??= name;
                if (language == 0x409)
                    english ??= name;
            }
            else if (platform == 1 && encoding == 0)
                mac ??= Encoding.Latin1.GetString(text);
        }
        return english ?? windows ?? mac;
    }
}
