using System.Buffers.Binary;

namespace Vorn.Shell.Map;

/// <summary>
/// The library's 94-byte cell answer: little-endian, 2-byte aligned, three NUL-ended UTF-8 texts of 30 bytes.
/// </summary>
internal static class MapItemInfoBlock
{
    public const int Size = 94;
    public const int TextSize = 30;
    private const int ItemType = 0, ItemName = 2, GroundType = 32, GroundName = 34, EffectName = 64;

    /// <summary>The answer held in <paramref name="block"/>, its names taken from <paramref name="names"/>.</summary>
    public static StructMapItemInfoRes Decode(ReadOnlySpan<byte> block, MapNameTable names) => new()
    {
        nItemType = BinaryPrimitives.ReadInt16LittleEndian(block[ItemType..]),
        strItemName = names.Get(Text(block, ItemName)),
        nGroundType = BinaryPrimitives.ReadInt16LittleEndian(block[GroundType..]),
        strGroundName = names.Get(Text(block, GroundName)),
        strEffectName = names.Get(Text(block, EffectName)),
    };

    // Up to the first NUL. A field with none (a library breaking the format) is read to its own end and no further.
    private static ReadOnlySpan<byte> Text(ReadOnlySpan<byte> block, int offset)
    {
        ReadOnlySpan<byte> field = block.Slice(offset, TextSize);
        int end = field.IndexOf((byte)0);
        return end < 0 ? field : field[..end];
    }
}
