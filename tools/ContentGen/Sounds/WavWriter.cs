using System.Buffers.Binary;

namespace Vorn.ContentGen.Sounds;

/// <summary>Writes mono 16-bit PCM WAV files: a RIFF header, a "fmt " chunk and one "data" chunk.</summary>
public static class WavWriter
{
    /// <summary>The file bytes of <paramref name="samples"/> (-1..1, clipped) at <paramref name="rate"/> samples a second.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int rate)
    {
        int data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);          // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);          // mono
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);   // bytes a second
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);          // bytes a frame
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (int i = 0; i < samples.Length; i++)
        {
            float s = System.Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)System.Math.Round(s * short.MaxValue));
        }
        return b;
    }
}
