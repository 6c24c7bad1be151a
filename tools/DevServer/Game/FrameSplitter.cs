using System.Buffers.Binary;

namespace Vorn.DevServer.Game;

/// <summary>
/// Cuts a byte stream into the bodies of its 2-byte big-endian frames, however the stream was split into
/// reads. Holds at most one unfinished frame (at most 65,537 bytes), so no stream can make it grow further.
/// Not thread-safe; one reader feeds it.
/// </summary>
public sealed class FrameSplitter
{
    private readonly byte[] _frame = new byte[GameFrame.HeadLength + GameFrame.MaxBodyLength];
    private int _count;

    /// <summary>Bytes of the unfinished frame held so far.</summary>
    public int Pending => _count;

    /// <summary>Feeds <paramref name="data"/>; calls <paramref name="onBody"/> with each body it completes, in order.</summary>
    public void Feed(ReadOnlySpan<byte> data, Action<byte[]> onBody)
    {
        ArgumentNullException.ThrowIfNull(onBody);
        while (!data.IsEmpty)
        {
            int wanted = _count < GameFrame.HeadLength
                ? GameFrame.HeadLength - _count
                : GameFrame.HeadLength + BinaryPrimitives.ReadUInt16BigEndian(_frame) - _count;
            int part = Math.Min(wanted, data.Length);
            data[..part].CopyTo(_frame.AsSpan(_count));
            _count += part;
            data = data[part..];

            if (_count >= GameFrame.HeadLength)
            {
                int bodyLength = BinaryPrimitives.ReadUInt16BigEndian(_frame);
                if (_count == GameFrame.HeadLength + bodyLength)
                {
                    _count = 0;
                    onBody(_frame.AsSpan(GameFrame.HeadLength, bodyLength).ToArray());
                }
            }
        }
    }
}
