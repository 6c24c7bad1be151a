using System.Buffers.Binary;

namespace Vorn.Engine.Audio;

/// <summary>
/// Reads an encoded clip's headers without decoding it: WAV from its format and data chunks, Ogg Vorbis from
/// the identification header and the last page's granule position, MP3 from its first frame (length exact for
/// constant bit rates, an estimate otherwise). Unknown or damaged data gives <see cref="AudioClipHeader.Unreadable"/>.
/// </summary>
internal static class AudioClipLength
{
    private static readonly int[] s_mpeg1Layer3Kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] s_mpeg2Layer3Kbps = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    private static readonly int[] s_mpeg1Rates = [44100, 48000, 32000];

    public static double Seconds(string format, byte[] bytes) => Read(format, bytes).Seconds;

    public static AudioClipHeader Read(string format, byte[] bytes)
    {
        try
        {
            return format.ToLowerInvariant() switch
            {
                "wav" => Wav(bytes),
                "ogg" => Ogg(bytes),
                "mp3" => Mp3(bytes),
                _ => AudioClipHeader.Unreadable,
            };
        }
        catch (ArgumentOutOfRangeException)
        {
            return AudioClipHeader.Unreadable; // a header cut short
        }
    }

    private static AudioClipHeader Wav(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
            return AudioClipHeader.Unreadable;
        uint byteRate = 0;
        int channels = 0, rate = 0;
        for (int at = 12; at + 8 <= b.Length;)
        {
            ReadOnlySpan<byte> id = b.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4, 4));
            if (id.SequenceEqual("fmt "u8) && at + 20 <= b.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(at + 10, 2));
                rate = (int)System.Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 12, 4)), int.MaxValue);
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 16, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                long data = System.Math.Min(size, (long)b.Length - at - 8);
                return byteRate == 0 ? AudioClipHeader.Unreadable : new AudioClipHeader((double)data / byteRate, channels, rate);
            }
            at += 8 + (int)System.Math.Min(size + (size & 1), int.MaxValue - 16);
        }
        return AudioClipHeader.Unreadable;
    }

    private static AudioClipHeader Ogg(ReadOnlySpan<byte> b)
    {
        int ident = b.IndexOf("\u0001vorbis"u8);
        if (ident < 0 || ident + 16 > b.Length)
            return AudioClipHeader.Unreadable;
        int channels = b[ident + 11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(ident + 12, 4));
        int last = b.LastIndexOf("OggS"u8);
        if (rate == 0 || rate > int.MaxValue || last < 0 || last + 14 > b.Length)
            return AudioClipHeader.Unreadable;
        long granule = BinaryPrimitives.ReadInt64LittleEndian(b.Slice(last + 6, 8));
        return new AudioClipHeader(granule <= 0 ? 0 : (double)granule / rate, channels, (int)rate);
    }

    private static AudioClipHeader Mp3(ReadOnlySpan<byte> b)
    {
        int at = 0;
        if (b.Length >= 10 && b[..3].SequenceEqual("ID3"u8))
            at = 10 + ((b[6] & 0x7F) << 21 | (b[7] & 0x7F) << 14 | (b[8] & 0x7F) << 7 | (b[9] & 0x7F));
        for (; at + 4 <= b.Length; at++)
        {
            if (b[at] != 0xFF || (b[at + 1] & 0xE0) != 0xE0)
                continue;
            int version = (b[at + 1] >> 3) & 3; // 3: MPEG 1, 2: MPEG 2, 0: MPEG 2.5
            int layer = (b[at + 1] >> 1) & 3;   // 1: layer III
            int index = b[at + 2] >> 4;
            int rateIndex = (b[at + 2] >> 2) & 3;
            if (version == 1 || layer != 1 || index is 0 or 15 || rateIndex == 3)
                continue;
            int kbps = version == 3 ? s_mpeg1Layer3Kbps[index] : s_mpeg2Layer3Kbps[index];
            int rate = s_mpeg1Rates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
            int channels = (b[at + 3] >> 6) == 3 ? 1 : 2;
            return new AudioClipHeader((b.Length - at) * 8.0 / (kbps * 1000.0), channels, rate);
        }
        return AudioClipHeader.Unreadable;
    }
}
