using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Math;

namespace Vorn.BundleTool;

/// <summary>One picture to pack: its sprite's name, pixels (RGBA, rows from the top), pivot and scale.</summary>
internal sealed record AtlasPicture(string Name, int Width, int Height, byte[] Rgba, Vector2 Pivot, float PixelsPerUnit);

/// <summary>
/// Packs pictures into one texture by shelves: tallest first (then widest, then by name, so the same pictures
/// always land in the same places), left to right, a new shelf above the last when a row is full. The texture is
/// the smallest power-of-two size, width first, that holds them all. Each picture gets <c>padding</c> pixels of
/// its own edge colour around it, so that filtering at a sprite's border never picks up its neighbour.
/// </summary>
internal static class AtlasPacker
{
    /// <summary>The packed texture and its sprites (rectangles from the texture's lower-left corner), in name order.</summary>
    public static (int Width, int Height, byte[] Rgba, SpriteDefinition[] Sprites) Pack(
        IReadOnlyList<AtlasPicture> pictures, int padding, int maxSize, string what)
    {
        if (pictures.Count == 0)
            throw new ContentException($"{what}: the atlas holds no pictures");
        AtlasPicture[] order = pictures
            .OrderByDescending(p => p.Height)
            .ThenByDescending(p => p.Width)
            .ThenBy(p => p.Name, StringComparer.Ordinal)
            .ToArray();
        long area = order.Sum(p => (long)(p.Width + 2 * padding) * (p.Height + 2 * padding));
        int width = 1, height = 1;
        while ((long)width * height < area)
            Grow(ref width, ref height);
        width = System.Math.Min(width, maxSize);
        height = System.Math.Min(height, maxSize);
        (int X, int Y)[]? places;
        while ((places = Place(order, padding, width, height)) is null)
        {
            if (width >= maxSize && height >= maxSize)
            {
                AtlasPicture widest = order.MaxBy(p => p.Width)!;
                throw new ContentException($"{what}: {order.Length} picture(s) do not fit into one {maxSize} x {maxSize} texture " +
                    $"(\"{widest.Name}\" is {widest.Width} x {widest.Height}); raise \"maxSize\" or split the atlas");
            }
            Grow(ref width, ref height);
            width = System.Math.Min(width, maxSize);
            height = System.Math.Min(height, maxSize);
        }

        var rgba = new byte[width * height * 4];
        var sprites = new SpriteDefinition[order.Length];
        for (int i = 0; i < order.Length; i++)
        {
            AtlasPicture p = order[i];
            (int x, int top) = places[i];
            Blit(p, rgba, width, height, x, top, padding);
            // The texture's rows run from the top; sprite rectangles count from its lower-left corner.
            var rect = new Rect(x, height - top - p.Height, p.Width, p.Height);
            sprites[i] = new SpriteDefinition(p.Name, rect, p.Pivot, p.PixelsPerUnit);
        }
        Array.Sort(sprites, (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return (width, height, rgba, sprites);
    }

    private static void Grow(ref int width, ref int height)
    {
        if (width <= height)
            width *= 2;
        else
            height *= 2;
    }

    /// <summary>Each picture's top-left pixel (padding excluded), or null when they do not fit.</summary>
    private static (int X, int Y)[]? Place(AtlasPicture[] order, int padding, int width, int height)
    {
        var places = new (int X, int Y)[order.Length];
        int x = 0, shelfTop = 0, shelfHeight = 0;
        for (int i = 0; i < order.Length; i++)
        {
            int w = order[i].Width + 2 * padding, h = order[i].Height + 2 * padding;
            if (w > width)
                return null;
            if (x + w > width)
            {
                shelfTop += shelfHeight;
                x = 0;
                shelfHeight = 0;
            }
            if (shelfTop + h > height)
                return null;
            places[i] = (x + padding, shelfTop + padding);
            x += w;
            shelfHeight = System.Math.Max(shelfHeight, h);
        }
        return places;
    }

    private static void Blit(AtlasPicture p, byte[] atlas, int width, int height, int left, int top, int padding)
    {
        for (int y = -padding; y < p.Height + padding; y++)
        {
            int ty = top + y;
            if (ty < 0 || ty >= height)
                continue;
            int sy = System.Math.Clamp(y, 0, p.Height - 1);
            for (int x = -padding; x < p.Width + padding; x++)
            {
                int tx = left + x;
                if (tx < 0 || tx >= width)
                    continue;
                int sx = System.Math.Clamp(x, 0, p.Width - 1);
                p.Rgba.AsSpan((sy * p.Width + sx) * 4, 4).CopyTo(atlas.AsSpan((ty * width + tx) * 4, 4));
            }
        }
    }
}
