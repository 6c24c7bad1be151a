using System.Globalization;
using System.Security.Cryptography;

namespace Vorn.Engine.Assets;

/// <summary>
/// A 128-bit content hash as four 32-bit words. Its text form is 32 lower-case hex digits: each word as eight
/// digits, most significant first, word 0 first.
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    public Hash128(uint word0, uint word1, uint word2, uint word3)
    {
        Word0 = word0;
        Word1 = word1;
        Word2 = word2;
        Word3 = word3;
    }

    public uint Word0 { get; }

    public uint Word1 { get; }

    public uint Word2 { get; }

    public uint Word3 { get; }

    /// <summary>False for the all-zero hash (what an unknown bundle gets).</summary>
    public bool IsValid => (Word0 | Word1 | Word2 | Word3) != 0;

    /// <summary>The MD5 of the bytes as a hash (content identity, not security).</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(data, digest);
        return FromBytes(digest);
    }

    /// <summary>Reads 32 hex digits (either case); throws <see cref="FormatException"/> otherwise.</summary>
    public static Hash128 Parse(string text) =>
        TryParse(text, out Hash128 hash) ? hash : throw new FormatException($"'{text}' is not a 128-bit hash of 32 hex digits.");

    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text is null || text.Length != 32)
            return false;
        Span<uint> words = stackalloc uint[4];
        for (int i = 0; i < 4; i++)
        {
            if (!uint.TryParse(text.AsSpan(i * 8, 8), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out words[i]))
                return false;
        }
        hash = new Hash128(words[0], words[1], words[2], words[3]);
        return true;
    }

    private static Hash128 FromBytes(ReadOnlySpan<byte> b) => new(
        System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b),
        System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[4..]),
        System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[8..]),
        System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b[12..]));

    public override string ToString() => $"{Word0:x8}{Word1:x8}{Word2:x8}{Word3:x8}";

    public bool Equals(Hash128 other) =>
        Word0 == other.Word0 && Word1 == other.Word1 && Word2 == other.Word2 && Word3 == other.Word3;

    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Word0, Word1, Word2, Word3);

    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);

    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
