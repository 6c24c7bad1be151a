using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Vorn.Engine.Assets;

/// <summary>
/// The bytes a bundle is read from: part of a file (kept open while the bundle is) or an array. Reads are
/// positional and safe from several threads at once.
/// </summary>
internal abstract class BundleSource : IDisposable
{
    /// <summary>How it is named in error texts.</summary>
    public abstract string Description { get; }

    /// <summary>Bytes available from the bundle's start.</summary>
    public abstract long Length { get; }

    /// <summary>Fills <paramref name="buffer"/> from <paramref name="position"/>; throws when the bytes are not there.</summary>
    public abstract void Read(long position, Span<byte> buffer);

    public abstract void Hash(long position, long count, Span<byte> sha256);

    public virtual void Dispose()
    {
    }

    public byte[] ReadBytes(BundleEntry entry)
    {
        var bytes = new byte[entry.Length];
        Read(entry.Offset, bytes);
        return bytes;
    }

    public sealed class File : BundleSource
    {
        private readonly SafeFileHandle _handle;
        private readonly long _offset;

        public File(string path, long offset)
        {
            Description = offset == 0 ? $"'{path}'" : $"'{path}' at offset {offset}";
            _handle = System.IO.File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            _offset = offset;
            Length = System.Math.Max(0, RandomAccess.GetLength(_handle) - offset);
        }

        public override string Description { get; }

        public override long Length { get; }

        public override void Read(long position, Span<byte> buffer)
        {
            while (buffer.Length > 0)
            {
                int n = RandomAccess.Read(_handle, buffer, _offset + position);
                if (n <= 0)
                    throw new EndOfStreamException($"{Description} ended early.");
                buffer = buffer[n..];
                position += n;
            }
        }

        public override void Hash(long position, long count, Span<byte> sha256)
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var buffer = new byte[1 << 20];
            while (count > 0)
            {
                int n = (int)System.Math.Min(buffer.Length, count);
                Read(position, buffer.AsSpan(0, n));
                hash.AppendData(buffer, 0, n);
                position += n;
                count -= n;
            }
            hash.GetHashAndReset(sha256);
        }

        public override void Dispose() => _handle.Dispose();
    }

    public sealed class Memory(byte[] bytes) : BundleSource
    {
        public override string Description { get; } = $"(in memory, {bytes.Length} bytes)";

        public override long Length => bytes.Length;

        public override void Read(long position, Span<byte> buffer) => bytes.AsSpan(checked((int)position), buffer.Length).CopyTo(buffer);

        public override void Hash(long position, long count, Span<byte> sha256) =>
            SHA256.HashData(bytes.AsSpan(checked((int)position), checked((int)count)), sha256);
    }
}
