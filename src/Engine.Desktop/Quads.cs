using System.Numerics;
using Raylib_cs;
using Vorn.Engine.Math;
using EngineColor = Vorn.Engine.Math.Color;

namespace Vorn.Engine.Desktop;

/// <summary>Textured, coloured quads and bands through rlgl's batch, in whatever space its matrices set up.</summary>
internal static class Quads
{
    /// <summary>
    /// One quad. Corners go bottom-left, top-left, top-right, bottom-right (as the engine lists rectangle
    /// corners); <paramref name="uv"/> is the texture part from the texture's lower-left corner.
    /// </summary>
    public static void Draw(uint textureId, ReadOnlySpan<Vector3> corners, Rect uv, EngineColor color)
    {
        (byte r, byte g, byte b, byte a) = color.ToBytes();
        if (a == 0)
            return;
        // Texture rows run top-down in memory, so v counts from the top edge.
        float u0 = uv.XMin, u1 = uv.XMax, vBottom = 1f - uv.YMin, vTop = 1f - uv.YMax;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Vertex(corners[0], u0, vBottom);
        Vertex(corners[1], u0, vTop);
        Vertex(corners[2], u1, vTop);
        Vertex(corners[3], u1, vBottom);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
