using System.Numerics;
using Raylib_cs;
using EngineColor = Vorn.Engine.Math.Color;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Runs of quads that share a texture, each run inside one rlgl begin/end with its texture bound once, so a run
/// of sprites from one atlas costs one draw call (rlgl splits a run only when its vertex buffer fills). A drawer
/// that draws any other way flushes first, and the backend flushes when a camera's view ends, so painter's
/// order holds across kinds. Main thread, while a view is drawn.
/// </summary>
internal sealed class QuadBatch
{
    private uint _texture;
    private bool _open;

    /// <summary>Runs started since the last <see cref="ResetCounters"/>: the draw calls the quads cost.</summary>
    public int Runs { get; private set; }

    /// <summary>Quads added since the last <see cref="ResetCounters"/>.</summary>
    public int Quads { get; private set; }

    /// <summary>
    /// A textured quad; corners bottom-left, top-left, top-right, bottom-right; u and v count from the texture's
    /// lower-left corner.
    /// </summary>
    public void Add(uint textureId, ReadOnlySpan<Vector3> corners, float u0, float v0, float u1, float v1, EngineColor color)
    {
        (byte r, byte g, byte b, byte a) = color.ToBytes();
        if (a == 0)
            return;
        Use(textureId);
        // Texture rows run top-down in memory, so v counts from the top edge.
        float vBottom = 1f - v0, vTop = 1f - v1;
        Rlgl.Color4ub(r, g, b, a);
        Vertex(corners[0], u0, vBottom);
        Vertex(corners[1], u0, vTop);
        Vertex(corners[2], u1, vTop);
        Vertex(corners[3], u1, vBottom);
        Quads++;
    }

    /// <summary>An untextured quad with a colour per corner (drawn with rlgl's white texture, so it joins a run of other such quads).</summary>
    public void AddColored(ReadOnlySpan<Vector3> corners, ReadOnlySpan<EngineColor> colors)
    {
        Use(Rlgl.GetTextureIdDefault());
        for (int i = 0; i < 4; i++)
        {
            (byte r, byte g, byte b, byte a) = colors[i].ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            Vertex(corners[i], 0f, 0f);
        }
        Quads++;
    }

    /// <summary>Closes the open run, if any; the next quad starts a new one.</summary>
    public void Flush()
    {
        if (!_open)
            return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _open = false;
    }

    public void ResetCounters()
    {
        Runs = 0;
        Quads = 0;
    }

    private void Use(uint textureId)
    {
        if (_open && textureId == _texture)
            return;
        Flush();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        _texture = textureId;
        _open = true;
        Runs++;
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
