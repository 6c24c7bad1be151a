using Vorn.ContentGen;

namespace Vorn.DesktopProbe;

/// <summary>Pictures of one colour, encoded by the content generator's PNG writer.</summary>
internal static class SolidPicture
{
    public static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = 255;
        }
        return PngWriter.Encode(width, height, rgba);
    }
}
