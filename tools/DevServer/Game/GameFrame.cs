using System.Buffers.Binary;

namespace Vorn.DevServer.Game;

/// <summary>The game stream's frames: a 2-byte big-endian body length, then the body.</summary>
public static class GameFrame
{
    /// <summary>Size of the length head.</summary>
    public const int HeadLength = 2;

    /// <summary>Largest body a head can announce.</summary>
    public const int MaxBodyLength = ushort.MaxValue;

    /// <summary>The frames of <paramref name="bodies"/> back to back, in order.</summary>
    /// <exception cref="ArgumentException">A body is longer than <see cref="MaxBodyLength"/>.</exception>
    public static byte[] Encode(IEnumerable<byte[]> bodies)
    {
        ArgumentNullException.ThrowIfNull(bodies);
        byte[][] list = [.. bodies];
        long total = 0;
        foreach (byte[] body in list)
        {
            ArgumentNullException.ThrowIfNull(body, nameof(bodies));
            if (body.Length > MaxBodyLength)
                throw new ArgumentException($"A body of {body.Length} bytes does not fit a frame (at most {MaxBodyLength}).", nameof(bodies));
            total += HeadLength + body.Length;
        }

        var frames = new byte[total];
        int at = 0;
        foreach (byte[] body in list)
        {
            BinaryPrimitives.WriteUInt16BigEndian(frames.AsSpan(at), (ushort)body.Length);
            body.CopyTo(frames, at + HeadLength);
            at += HeadLength + body.Length;
        }
        return frames;
    }

    /// <summary>The frame of one body.</summary>
    /// <exception cref="ArgumentException">The body is longer than <see cref="MaxBodyLength"/>.</exception>
    public static byte[] Encode(byte[] body) => Encode([body]);
}
