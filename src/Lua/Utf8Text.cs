using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;

namespace Vorn.Lua;

/// <summary>
/// A string encoded as UTF-8 into a caller's scratch buffer (or a rented one when it does not fit), followed
/// by a NUL so it also serves where C wants a terminated string. Pin <see cref="Start"/> with fixed.
/// </summary>
internal ref struct Utf8Text
{
    public const int ScratchSize = 256;

    private readonly Span<byte> _bytes;
    private byte[]? _rented;

    public Utf8Text(string text, Span<byte> scratch)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> buffer = max <= scratch.Length ? scratch : (_rented = ArrayPool<byte>.Shared.Rent(max));
        int length = Encoding.UTF8.GetBytes(text, buffer);
        buffer[length] = 0;
        _bytes = buffer[..length];
    }

    /// <summary>The first byte; valid (the terminator) even for an empty string.</summary>
    public readonly ref byte Start => ref MemoryMarshal.GetReference(_bytes);

    public readonly int Length => _bytes.Length;

    /// <summary>The encoded bytes, without the terminator.</summary>
    public readonly ReadOnlySpan<byte> Bytes => _bytes;

    public void Dispose()
    {
        if (_rented is not null)
        {
            ArrayPool<byte>.Shared.Return(_rented);
            _rented = null;
        }
    }
}
