namespace Vorn.ContentGen;

/// <summary>An RGBA picture in memory (rows from the top), starting fully transparent, with a few drawing steps.</summary>
public sealed class Picture
{
    public Picture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Straight (not premultiplied) RGBA bytes.</summary>
    public byte[] Pixels { get; }

    /// <summary>Lays a colour over one pixel with coverage <paramref name="alpha"/> (0..1); pixels off the picture are skipped.</summary>
    public void Blend(int x, int y, Rgb colour, float alpha)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height || alpha <= 0f)
            return;
        alpha = MathF.Min(alpha, 1f);
        int i = (y * Width + x) * 4;
        float dstA = Pixels[i + 3] / 255f;
        float outA = alpha + dstA * (1f - alpha);
        for (int c = 0; c < 3; c++)
        {
            float src = colour[c];
            float dst = Pixels[i + c];
            Pixels[i + c] = (byte)MathF.Round((src * alpha + dst * dstA * (1f - alpha)) / outA);
        }
        Pixels[i + 3] = (byte)MathF.Round(outA * 255f);
    }

    /// <summary>
    /// Fills a rounded rectangle with smooth edges, its colour running from <paramref name="top"/> to
    /// <paramref name="bottom"/>; with <paramref name="ring"/> above 0 only a band of that width inside the edge.
    /// </summary>
    public void RoundedRect(float left, float topY, float width, float height, float radius, Rgb top, Rgb bottom, float opacity = 1f, float ring = 0f)
    {
        float cx = left + width / 2f, cy = topY + height / 2f;
        float hx = width / 2f - radius, hy = height / 2f - radius;
        for (int y = (int)MathF.Floor(topY); y < MathF.Ceiling(topY + height); y++)
        {
            Rgb colour = Rgb.Lerp(top, bottom, (y + 0.5f - topY) / height);
            for (int x = (int)MathF.Floor(left); x < MathF.Ceiling(left + width); x++)
            {
                // Signed distance from the pixel centre to the rounded outline; negative inside.
                float qx = MathF.Abs(x + 0.5f - cx) - hx, qy = MathF.Abs(y + 0.5f - cy) - hy;
                float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
                float d = outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (ring > 0f)
                    coverage = MathF.Min(coverage, Math.Clamp(d + ring + 0.5f, 0f, 1f));
                Blend(x, y, colour, coverage * opacity);
            }
        }
    }

    /// <summary>Draws <paramref name="text"/> in the pixel font, each font pixel a square of <paramref name="scale"/>, centred on <paramref name="centreX"/>.</summary>
    public void Text(string text, float centreX, int topY, int scale, Rgb colour, float opacity = 1f)
    {
        int left = (int)MathF.Round(centreX - PixelFont.MeasureWidth(text) * scale / 2f);
        for (int i = 0; i < text.Length; i++)
        {
            int glyphLeft = left + i * (PixelFont.Width + 1) * scale;
            for (int gy = 0; gy < PixelFont.Height; gy++)
            {
                for (int gx = 0; gx < PixelFont.Width; gx++)
                {
                    if (!PixelFont.IsSet(text[i], gx, gy))
                        continue;
                    for (int py = 0; py < scale; py++)
                    {
                        for (int px = 0; px < scale; px++)
                            Blend(glyphLeft + gx * scale + px, topY + gy * scale + py, colour, opacity);
                    }
                }
            }
        }
    }

    /// <summary>The picture as PNG bytes.</summary>
    public byte[] ToPng() => PngWriter.Encode(Width, Height, Pixels);
}
