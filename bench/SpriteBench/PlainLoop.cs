using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Vorn.Bench.Sprites;

/// <summary>The reference: a plain raylib loop drawing the same quads from the same atlas, nothing else.</summary>
internal static class PlainLoop
{
    public static (double Seconds, int Drawn) Run(int warmFrames, int frames, string shot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Swarm.Width, Swarm.Height, "plain raylib");
        Raylib.SetTargetFPS(0);
        byte[] png = Swarm.AtlasPng();
        Image image = Raylib.LoadImageFromMemory(".png", png);
        Texture2D atlas = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
        var positions = new Vector2[Swarm.Count];
        int drawn = 0;
        var watch = new Stopwatch();
        for (int f = 0; f < warmFrames + frames; f++)
        {
            if (f == warmFrames)
                watch.Start();
            if (f == warmFrames + frames - 1)
                watch.Stop(); // the last frame's picture is saved: left out of the time, as on the engine's side
            float t = f / 60f;
            for (int i = 0; i < Swarm.Count; i++)
                positions[i] = Swarm.Position(i, t);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(20, 20, 40, 255));
            drawn = 0;
            for (int i = 0; i < Swarm.Count; i++)
            {
                (int column, int row) = Swarm.TileOf(i);
                var source = new Rectangle(column * Swarm.Tile, row * Swarm.Tile, Swarm.Tile, Swarm.Tile);
                Vector2 p = positions[i];
                // Window pixels count from the top-left; the quad is centred on its position.
                var dest = new Rectangle(p.X - Swarm.Size / 2, Swarm.Height - p.Y - Swarm.Size / 2, Swarm.Size, Swarm.Size);
                Raylib.DrawTexturePro(atlas, source, dest, Vector2.Zero, 0f, Color.White);
                drawn++;
            }
            if (f == warmFrames + frames - 1)
            {
                Rlgl.DrawRenderBatchActive();
                Image screen = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(screen, shot);
                Raylib.UnloadImage(screen);
            }
            Raylib.EndDrawing();
        }
        Raylib.UnloadTexture(atlas);
        Raylib.CloseWindow();
        return (watch.Elapsed.TotalSeconds, drawn);
    }
}
