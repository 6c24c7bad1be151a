using System.Numerics;
using Raylib_cs;
using Vorn.Engine.UI;
using EngineColor = Vorn.Engine.Math.Color;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Draws a UI graphic's own mesh (what its mesh effects made of it) as triangles with a colour per vertex,
/// multiplied by the graphic's state tint and its canvas groups' alpha. Main thread, inside the frame's drawing.
/// </summary>
internal static class UiMeshDrawer
{
    public static void Draw(Graphic graphic, uint textureId, Math.Rect uv, int screenHeight)
    {
        VertexHelper mesh = graphic.GetMesh();
        IReadOnlyList<UIVertex> vertices = mesh.Vertices;
        IReadOnlyList<int> indices = mesh.Indices;
        if (indices.Count < 3)
            return;
        // The mesh carries the base colour already; the tint and the groups' alpha come on top.
        EngineColor draw = graphic.DrawColor;
        EngineColor baseColor = graphic.Color;
        EngineColor extra = new(
            baseColor.R > 0 ? draw.R / baseColor.R : 1f,
            baseColor.G > 0 ? draw.G / baseColor.G : 1f,
            baseColor.B > 0 ? draw.B / baseColor.B : 1f,
            baseColor.A > 0 ? draw.A / baseColor.A : 1f);
        Matrix4x4 m = graphic.Transform.LocalToWorldMatrix;
        Rlgl.SetTexture(textureId);
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin((int)DrawMode.Triangles);
            for (int k = 0; k < 3; k++)
            {
                UIVertex v = vertices[indices[i + k]];
                EngineColor c = v.Color.ToColor() * extra;
                (byte r, byte g, byte b, byte a) = c.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                float u = uv.XMin + uv.Width * v.Uv0.X;
                float vv = 1f - (uv.YMin + uv.Height * v.Uv0.Y);
                Rlgl.TexCoord2f(u, vv);
                Vector3 p = Vector3.Transform(v.Position, m);
                Rlgl.Vertex3f(p.X, screenHeight - p.Y, 0f);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }
}
