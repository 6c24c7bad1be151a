namespace Vorn.Engine.UI;

/// <summary>A colour with one byte per channel, as UI vertices carry it.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    public static Rgba32 White => new(255, 255, 255, 255);

    public static Rgba32 Black => new(0, 0, 0, 255);

    /// <summary>Each float component clamped to 0..1, times 255, truncated.</summary>
    public static Rgba32 FromColor(Math.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public Math.Color ToColor() => Math.Color.FromBytes(R, G, B, A);

    private static byte Byte(float v) => (byte)(System.Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);
}
