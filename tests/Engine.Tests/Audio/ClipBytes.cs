using System.Buffers.Binary;

namespace Vorn.Engine.Tests.Audio;

/// <summary>Small encoded clips made by hand: headers as the formats define them, silent payloads.</summary>
internal static class ClipBytes
{
    /// <summary>A mono 8-bit PCM WAV of <paramref name="seconds"/> at 8000 Hz, with an extra chunk before the data.</summary>
    public static byte[] Wav(double seconds, int rate = 8000)
    {
        int data = (int)(seconds * rate);
        var b = new byte[12 + 24 + 12 + 8 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);        // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);        // mono
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate);     // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 8);
        "LIST"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), 4);
        "INFO"u8.CopyTo(b.AsSpan(44));
        "data"u8.CopyTo(b.AsSpan(48));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(52), data);
        return b;
    }

    /// <summary>Two Ogg pages: the Vorbis identification header (44100 Hz) and a last page at <paramref name="samples"/>.</summary>
    public static byte[] Ogg(long samples)
    {
        var b = new List<byte>();
        b.AddRange(Page(0));
        b.Add(1);
        b.AddRange("vorbis"u8.ToArray());
        var ident = new byte[23];
        ident[4] = 2;                                                      // channels
        BinaryPrimitives.WriteInt32LittleEndian(ident.AsSpan(5), 44100);   // after the version
        b.AddRange(ident);
        b.AddRange(Page(samples));
        b.AddRange(new byte[10]);
        return b.ToArray();
    }

    private static byte[] Page(long granule)
    {
        var p = new byte[27];
        "OggS"u8.CopyTo(p);
        BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), granule);
        return p;
    }

    /// <summary>An ID3 tag, then MPEG-1 layer III frames at 128 kbit/s making <paramref name="bytes"/> bytes of audio.</summary>
    public static byte[] Mp3(int bytes)
    {
        var b = new byte[10 + 20 + bytes];
        "ID3"u8.CopyTo(b);
        b[3] = 4;
        b[9] = 20; // tag size, seven bits a byte
        b[30] = 0xFF;
        b[31] = 0xFB; // MPEG 1, layer III, no CRC
        b[32] = 0x90; // 128 kbit/s, 44100 Hz
        return b;
    }
}
