using System.Buffers.Binary;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Makes TrueType collections (.ttc) usable: the window library's font loader reads a single font at the start
/// of the data and silently falls back on its built-in font for a collection.
/// </summary>
internal static class FontFile
{
    private const int DirectoryHeader = 12;
    private const int TableRecord = 16;

    /// <summary>
    /// A single font: the data itself, or for a collection its first font, as a table directory placed in front
    /// of the collection's bytes with the table offsets moved along. Throws <see cref="InvalidDataException"/> for
    /// a collection whose header does not hold together.
    /// </summary>
    public static byte[] SingleFont(byte[] data)
    {
        ReadOnlySpan<byte> d = data;
        if (d.Length < 16 || !d[..4].SequenceEqual("ttcf"u8))
            return data;
        int numFonts = (int)BinaryPrimitives.ReadUInt32BigEndian(d[8..]);
        if (numFonts < 1)
            throw new InvalidDataException("The font collection holds no font.");
        long dir = BinaryPrimitives.ReadUInt32BigEndian(d[12..]);
        if (dir + DirectoryHeader > d.Length)
            throw new InvalidDataException("The font collection's first font lies beyond its end.");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(d[(int)(dir + 4)..]);
        int dirSize = DirectoryHeader + numTables * TableRecord;
        if (dir + dirSize > d.Length)
            throw new InvalidDataException("The font collection's table directory is cut short.");

        var font = new byte[dirSize + d.Length];
        d.Slice((int)dir, dirSize).CopyTo(font);
        d.CopyTo(font.AsSpan(dirSize));
        for (int i = 0; i < numTables; i++)
        {
            Span<byte> offset = font.AsSpan(DirectoryHeader + i * TableRecord + 8, 4);
            uint moved = BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)dirSize;
            BinaryPrimitives.WriteUInt32BigEndian(offset, moved);
        }
        return font;
    }
}
