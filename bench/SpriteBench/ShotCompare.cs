using Raylib_cs;

namespace Vorn.Bench.Sprites;

/// <summary>How alike two screenshots are: the share of pixels whose colours are within a small tolerance.</summary>
internal static class ShotCompare
{
    private const int Tolerance = 24;

    public static unsafe double MatchingFraction(string a, string b)
    {
        Image ia = Raylib.LoadImage(a), ib = Raylib.LoadImage(b);
        try
        {
            if (ia.Width != ib.Width || ia.Height != ib.Height)
                return 0;
            Raylib.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
            byte* pa = (byte*)ia.Data, pb = (byte*)ib.Data;
            long pixels = (long)ia.Width * ia.Height, same = 0;
            for (long i = 0; i < pixels; i++)
            {
                long at = i * 4;
                if (Math.Abs(pa[at] - pb[at]) <= Tolerance && Math.Abs(pa[at + 1] - pb[at + 1]) <= Tolerance && Math.Abs(pa[at + 2] - pb[at + 2]) <= Tolerance)
                    same++;
            }
            return (double)same / pixels;
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }
}
