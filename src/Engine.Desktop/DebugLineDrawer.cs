using Raylib_cs;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Desktop;

/// <summary>Draws the frame's debug lines over a camera's view, one pixel wide, in one run of rlgl lines.</summary>
internal sealed class DebugLineDrawer(QuadBatch batch)
{
    public void Draw(DebugShapes shapes)
    {
        ReadOnlySpan<DebugLine> lines = shapes.Lines;
        if (lines.IsEmpty)
            return;
        batch.Flush();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Lines);
        foreach (DebugLine line in lines)
        {
            (byte r, byte g, byte b, byte a) = line.Color.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.Vertex3f(line.Start.X, line.Start.Y, line.Start.Z);
            Rlgl.Vertex3f(line.End.X, line.End.Y, line.End.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
