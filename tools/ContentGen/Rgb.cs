using System.Globalization;

namespace Vorn.ContentGen;

/// <summary>An opaque colour, 0..255 a channel.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>Channel 0 (red), 1 (green) or 2 (blue).</summary>
    public float this[int channel] => channel switch { 0 => R, 1 => G, _ => B };

    /// <summary>The colour of "#RRGGBB".</summary>
    public static Rgb Parse(string hex)
    {
        if (hex.Length != 7 || hex[0] != '#' || !uint.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"'{hex}' is not a colour (#RRGGBB)");
        return new Rgb((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>The blend a + (b − a) · t, t clamped to 0..1.</summary>
    public static Rgb Lerp(Rgb a, Rgb b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgb(Mix(a.R, b.R), Mix(a.G, b.G), Mix(a.B, b.B));

        byte Mix(byte x, byte y) => (byte)MathF.Round(x + (y - x) * t);
    }
}
