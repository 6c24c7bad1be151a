using System.Buffers.Binary;
using System.IO.Compression;

namespace Vorn.BundleTool;

/// <summary>
/// Reads PNG pictures into RGBA pixels (8 bits a channel, rows from the top) and writes them back, for packing
/// pictures into atlases. Reads the non-interlaced 8-bit forms (grey, grey with alpha, RGB, RGBA, palette, with
/// tRNS transparency) and 16-bit ones by their high bytes; writes RGBA with the Sub filter on every row, so the
/// same pixels always give the same bytes.
/// </summary>
internal static class PngPixels
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>The picture's size and pixels. Throws <see cref="ContentException"/> naming <paramref name="path"/>.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(string path, byte[] png)
    {
        try
        {
            return DecodeCore(png);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or EndOfStreamException)
        {
            throw new ContentException($"{path}: not a readable PNG picture ({e.Message})");
        }
    }

    private static (int, int, byte[]) DecodeCore(byte[] png)
    {
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("no PNG signature");
        int width = 0, height = 0, depth = 0, colorType = 0;
        byte[]? palette = null, transparency = null;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (length < 0 || at + 12 + length > png.Length)
                throw new InvalidDataException("a chunk runs past the end");
            ReadOnlySpan<byte> type = png.AsSpan(at + 4, 4);
            ReadOnlySpan<byte> data = png.AsSpan(at + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                colorType = data[9];
                if (data[12] != 0)
                    throw new InvalidDataException("interlaced pictures are not packed; save it without interlacing");
                if (depth is not (8 or 16) || colorType is not (0 or 2 or 3 or 4 or 6) || (colorType == 3 && depth != 8))
                    throw new InvalidDataException($"bit depth {depth} with colour type {colorType} is not read; save it as 8-bit RGBA");
            }
            else if (type.SequenceEqual("PLTE"u8))
                palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8))
                transparency = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8))
                idat.Write(data);
            else if (type.SequenceEqual("IEND"u8))
                break;
            at += 12 + length;
        }
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new InvalidDataException($"size {width} x {height}");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bytesPerPixel = channels * depth / 8;
        int stride = width * bytesPerPixel;
        byte[] raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);
        byte[] rows = Unfilter(raw, stride, height, bytesPerPixel);
        return (width, height, ToRgba(rows, width, height, depth, colorType, palette, transparency));
    }

    private static byte[] Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            ReadOnlySpan<byte> src = raw.AsSpan(y * (stride + 1) + 1, stride);
            Span<byte> cur = rows.AsSpan(y * stride, stride);
            ReadOnlySpan<byte> up = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : default;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? cur[i - bpp] : 0;
                int b = y > 0 ? up[i] : 0;
                int c = i >= bpp && y > 0 ? up[i - bpp] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                };
                cur[i] = (byte)(src[i] + predictor);
            }
        }
        return rows;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] rows, int width, int height, int depth, int colorType, byte[]? palette, byte[]? trns)
    {
        var rgba = new byte[width * height * 4];
        int step = depth / 8; // a 16-bit sample keeps its high byte
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        for (int p = 0; p < width * height; p++)
        {
            int s = p * channels * step;
            byte Sample(int k) => rows[s + k * step];
            byte r, g, b, a = 255;
            switch (colorType)
            {
                case 0:
                    r = g = b = Sample(0);
                    if (trns is { Length: >= 2 } && depth == 8 && trns[1] == r)
                        a = 0;
                    break;
                case 2:
                    (r, g, b) = (Sample(0), Sample(1), Sample(2));
                    if (trns is { Length: >= 6 } && depth == 8 && trns[1] == r && trns[3] == g && trns[5] == b)
                        a = 0;
                    break;
                case 3:
                    int index = rows[s];
                    if (palette is null || index * 3 + 2 >= palette.Length)
                        throw new InvalidDataException("a palette index past the palette");
                    (r, g, b) = (palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2]);
                    if (trns is not null && index < trns.Length)
                        a = trns[index];
                    break;
                case 4:
                    r = g = b = Sample(0);
                    a = Sample(1);
                    break;
                default:
                    (r, g, b, a) = (Sample(0), Sample(1), Sample(2), Sample(3));
                    break;
            }
            rgba[p * 4] = r;
            rgba[p * 4 + 1] = g;
            rgba[p * 4 + 2] = b;
            rgba[p * 4 + 3] = a;
        }
        return rgba;
    }

    /// <summary>The PNG bytes of RGBA pixels (rows from the top).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        png.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        WriteChunk(png, "IHDR"u8, header);
        int stride = width * 4;
        var filtered = new byte[stride + 1];
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                filtered[0] = 1; // Sub: each byte less the same channel of the pixel to its left
                ReadOnlySpan<byte> row = rgba.AsSpan(y * stride, stride);
                for (int i = 0; i < stride; i++)
                    filtered[i + 1] = (byte)(row[i] - (i >= 4 ? row[i - 4] : 0));
                z.Write(filtered);
            }
        }
        WriteChunk(png, "IDAT"u8, raw.ToArray());
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        png.Write(type);
        png.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
