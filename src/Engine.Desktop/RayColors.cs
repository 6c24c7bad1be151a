using EngineColor = Vorn.Engine.Math.Color;

namespace Vorn.Engine.Desktop;

/// <summary>Engine colours as raylib's bytes.</summary>
internal static class RayColors
{
    public static Raylib_cs.Color ToRay(EngineColor c)
    {
        (byte r, byte g, byte b, byte a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
