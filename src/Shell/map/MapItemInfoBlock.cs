using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vorn.Shell.Map;

/// <summary>
/// Reads the library's 94-byte cell answers for one loader: little-endian, 2-byte aligned, three NUL-ended UTF-8
/// texts of 30 bytes, the names taken from the loader's name table. Each text field remembers its last name,
/// because the cells of a window mostly repeat their neighbours'. Main thread only.
/// </summary>
internal sealed unsafe class MapItemInfoBlock
{
    public const int Size = 94;
    private const int ItemType = 0, ItemName = 2, GroundType = 32, GroundName = 34, EffectName = 64;

    private readonly MapNameTable _names = new();
    private MapNameTable.Slot _item, _ground, _effect;

    // One block for every query of the loader (queries are main-thread only and never nested), on the pinned heap
    // so that its address holds for the loader's lifetime without freeing anything.
    private readonly byte[] _storage;
    private readonly byte* _block;

    public MapItemInfoBlock()
    {
        _storage = GC.AllocateArray<byte>(Size, pinned: true);
        _block = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_storage));
    }

    /// <summary>The block the library writes its answer into: <see cref="Size"/> bytes that never move.</summary>
    public byte* Block => _block;

    /// <summary>The answer now in <see cref="Block"/>. A text is read up to its first NUL, and never past its own
    /// field.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public StructMapItemInfoRes Decode() => Decode(_block);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private StructMapItemInfoRes Decode(byte* block) => new()
    {
        nItemType = Int16At(block + ItemType),
        strItemName = _names.Get(block + ItemName, ref _item),
        nGroundType = Int16At(block + GroundType),
        strGroundName = _names.Get(block + GroundName, ref _ground),
        strEffectName = _names.Get(block + EffectName, ref _effect),
    };

    // Little-endian whatever the host's order.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static short Int16At(byte* at) => (short)(at[0] | (at[1] << 8));
}
