using System.Runtime.CompilerServices;
using System.Text;

namespace Vorn.Shell.Map;

/// <summary>
/// The strings of the names a map's cells carry, so that answering a cell query allocates nothing once each name
/// has been seen: a map has a few dozen sprite names for over a million cells. A name is looked up by its whole
/// 30-byte field, read as four overlapping words, which costs four compares instead of finding the NUL and hashing
/// the text three times a query. The text itself is still what precedes the first NUL: a library that leaves bytes
/// after the NUL only makes more entries for the same name. Main thread only.
/// </summary>
internal sealed class MapNameTable
{
    /// <summary>Bytes of a name field in the answer block.</summary>
    public const int FieldSize = 30;

    // Far above any real map's names; a library answering garbage cannot grow the table without bound, and past
    // this the names are still right, only made afresh each time.
    internal const int MaxNames = 1 << 16;

    private Slot[] _slots = new Slot[64];
    private int _count;

    /// <summary>How many distinct fields have been kept.</summary>
    public int Count => _count;

    /// <summary>
    /// The text of a 30-byte name field (up to its first NUL, the whole field when it has none); the same string
    /// instance every time for the same field.
    /// </summary>
    public unsafe string Get(ReadOnlySpan<byte> field)
    {
        field = field[..FieldSize];
        var recent = new Slot();
        fixed (byte* p = field)
            return Get(p, ref recent);
    }

    /// <summary>
    /// As <see cref="Get(ReadOnlySpan{byte})"/> for the 30 bytes at <paramref name="field"/>. <paramref name="recent"/>
    /// is the caller's memory of the last name of this field: neighbouring cells mostly repeat it, and a repeat
    /// costs four compares.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe string Get(byte* field, ref Slot recent)
    {
        if (field[0] == 0)
            return "";
        // Four overlapping words cover the 30 bytes.
        ulong a = Unsafe.ReadUnaligned<ulong>(field);
        ulong b = Unsafe.ReadUnaligned<ulong>(field + 6);
        ulong c = Unsafe.ReadUnaligned<ulong>(field + 14);
        ulong d = Unsafe.ReadUnaligned<ulong>(field + 22);
        if (recent.A == a && recent.B == b && recent.C == c && recent.D == d && recent.Name is not null)
            return recent.Name;
        string found = Find(new ReadOnlySpan<byte>(field, FieldSize), a, b, c, d);
        recent = new Slot { A = a, B = b, C = c, D = d, Name = found };
        return found;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private string Find(ReadOnlySpan<byte> field, ulong a, ulong b, ulong c, ulong d)
    {
        int hash = Hash(a, b, c, d);
        Slot[] slots = _slots;
        int mask = slots.Length - 1;
        for (int i = hash & mask; ; i = (i + 1) & mask)
        {
            ref Slot slot = ref slots[i];
            if (slot.Name is null)
                break;
            if (slot.A == a && slot.B == b && slot.C == c && slot.D == d)
                return slot.Name;
        }

        int end = field.IndexOf((byte)0);
        string name = Encoding.UTF8.GetString(end < 0 ? field : field[..end]);
        if (_count < MaxNames)
            Add(new Slot { A = a, B = b, C = c, D = d, Hash = hash, Name = name });
        return name;
    }

    private void Add(Slot slot)
    {
        // At most half full, so a probe ends soon at an empty slot.
        if ((_count + 1) * 2 > _slots.Length)
        {
            Slot[] old = _slots;
            _slots = new Slot[old.Length * 2];
            foreach (Slot kept in old)
            {
                if (kept.Name is not null)
                    Place(kept);
            }
        }
        Place(slot);
        _count++;
    }

    private void Place(Slot slot)
    {
        int mask = _slots.Length - 1;
        int i = slot.Hash & mask;
        while (_slots[i].Name is not null)
            i = (i + 1) & mask;
        _slots[i] = slot;
    }

    private static int Hash(ulong a, ulong b, ulong c, ulong d)
    {
        ulong h = (a * 0x9E3779B97F4A7C15UL) ^ (b * 0xC2B2AE3D27D4EB4FUL) ^ (c * 0x165667B19E3779F9UL) ^ (d * 0x27D4EB2F165667C5UL);
        h ^= h >> 31;
        return (int)(h ^ (h >> 17));
    }

    /// <summary>One kept name and the four words of its field.</summary>
    internal struct Slot
    {
        public ulong A, B, C, D;
        public string? Name;
        public int Hash;
    }
}
