using System.Numerics;

namespace Vorn.Bench.Sprites;

/// <summary>The scene both sides draw: N quads of 16 × 16 pixels from a 4 × 4 atlas, each on its own path.</summary>
internal static class Swarm
{
    public const int Count = 10_000;
    public const int Width = 1280;
    public const int Height = 720;
    public const int Tile = 64;
    public const int AtlasTiles = 4;
    public const float Size = 16;

    /// <summary>Where quad <paramref name="i"/> is at time <paramref name="t"/>: pixels from the bottom-left corner.</summary>
    public static Vector2 Position(int i, float t)
    {
        float cx = 120 + (i * 37 % 1041), cy = 80 + (i * 53 % 561);
        return new Vector2(cx + 100f * MathF.Sin(t * 1.3f + i * 0.37f), cy + 60f * MathF.Cos(t * 0.9f + i * 0.11f));
    }

    /// <summary>The atlas tile of quad <paramref name="i"/>, as column and row from the top-left.</summary>
    public static (int Column, int Row) TileOf(int i) => (i % AtlasTiles, i / AtlasTiles % AtlasTiles);

    /// <summary>A 256 × 256 PNG of 16 tiles, each one colour.</summary>
    public static byte[] AtlasPng()
    {
        int side = Tile * AtlasTiles;
        var rgba = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                int tile = y / Tile * AtlasTiles + x / Tile;
                int at = (y * side + x) * 4;
                rgba[at] = (byte)(40 + tile * 13);
                rgba[at + 1] = (byte)(230 - tile * 11);
                rgba[at + 2] = (byte)(tile * 37 % 256);
                rgba[at + 3] = 255;
            }
        }
        return Vorn.ContentGen.PngWriter.Encode(side, side, rgba);
    }
}
