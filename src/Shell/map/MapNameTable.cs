using System.Text;

namespace Vorn.Shell.Map;

/// <summary>
/// The strings of the names a map's cells carry, keyed by their UTF-8 bytes, so that answering a cell query
/// allocates nothing once each name has been seen: a map has a few dozen sprite names for over a million cells.
/// Main thread only.
/// </summary>
internal sealed class MapNameTable
{
    // Far above any real map's names; a library answering garbage cannot grow the table without bound, and past
    // this the names are still right, only made afresh each time.
    internal const int MaxNames = 1 << 16;

    private readonly Dictionary<byte[], string> _names = new(ByteKeyComparer.Instance);
    private readonly Dictionary<byte[], string>.AlternateLookup<ReadOnlySpan<byte>> _lookup;

    public MapNameTable()
    {
        _lookup = _names.GetAlternateLookup<ReadOnlySpan<byte>>();
    }

    /// <summary>How many distinct names have been kept.</summary>
    public int Count => _names.Count;

    /// <summary>The string of <paramref name="utf8"/>; the same instance every time for the same bytes.</summary>
    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty)
            return "";
        if (_lookup.TryGetValue(utf8, out string? known))
            return known;
        string name = Encoding.UTF8.GetString(utf8);
        if (_names.Count < MaxNames)
            _names.Add(utf8.ToArray(), name);
        return name;
    }

    private sealed class ByteKeyComparer : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
    {
        public static readonly ByteKeyComparer Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] obj) => Hash(obj);

        public bool Equals(ReadOnlySpan<byte> alternate, byte[] other) => alternate.SequenceEqual(other);

        public int GetHashCode(ReadOnlySpan<byte> alternate) => Hash(alternate);

        public byte[] Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();

        private static int Hash(ReadOnlySpan<byte> bytes)
        {
            var hash = new HashCode();
            hash.AddBytes(bytes);
            return hash.ToHashCode();
        }
    }
}
