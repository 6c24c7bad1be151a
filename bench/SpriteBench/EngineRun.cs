using System.Diagnostics;
using System.Numerics;
using Vorn.Engine.Desktop;
using Vorn.Engine.Loop;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Timing;

namespace Vorn.Bench.Sprites;

/// <summary>
/// The engine's side: the same quads as sprite renderers of one atlas texture, moved each frame by one behaviour
/// (as a tile manager moves its pooled tiles), drawn through the render pipeline and the raylib backend by the
/// desktop host, unpaced.
/// </summary>
internal static class EngineRun
{
    public static (double Seconds, double BytesPerFrame, int Drawn, int Runs) Run(int warmFrames, int frames, string shot)
    {
        using var backends = new DesktopBackends();
        GameLoop.Reset(backends.Install());
        Screen.Width = Swarm.Width;
        Screen.Height = Swarm.Height;
        // One world unit per pixel, the origin at the bottom-left corner.
        Camera camera = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = Swarm.Height / 2f;
        camera.Transform.Position = new Vector3(Swarm.Width / 2f, Swarm.Height / 2f, -10);
        camera.BackgroundColor = Vorn.Engine.Math.Color.FromBytes(20, 20, 40);

        int side = Swarm.Tile * Swarm.AtlasTiles;
        var atlas = new Texture2D("atlas", side, side, Swarm.AtlasPng());
        var sprites = new Sprite[Swarm.AtlasTiles * Swarm.AtlasTiles];
        for (int row = 0; row < Swarm.AtlasTiles; row++)
        {
            for (int column = 0; column < Swarm.AtlasTiles; column++)
            {
                // Sprite rectangles count from the texture's lower-left corner.
                var rect = new Rect(column * Swarm.Tile, side - (row + 1) * Swarm.Tile, Swarm.Tile, Swarm.Tile);
                sprites[row * Swarm.AtlasTiles + column] = new Sprite($"tile {column},{row}", atlas, rect, new Vector2(0.5f, 0.5f), Swarm.Tile / Swarm.Size);
            }
        }
        var transforms = new Transform[Swarm.Count];
        for (int i = 0; i < Swarm.Count; i++)
        {
            SpriteRenderer r = new GameObject("quad").AddComponent<SpriteRenderer>();
            (int column, int row) = Swarm.TileOf(i);
            r.Sprite = sprites[row * Swarm.AtlasTiles + column];
            transforms[i] = r.Transform;
        }
        Meter meter = new GameObject("swarm").AddComponent<Meter>();
        meter.Transforms = transforms;
        meter.WarmFrames = warmFrames;
        meter.LastFrame = warmFrames + frames - 1;

        var host = new DesktopHost(backends)
        {
            Title = "engine",
            Width = Swarm.Width,
            Height = Swarm.Height,
            Resizable = false,
            MaxFrames = warmFrames + frames,
            FrameRate = 0,
            FixedFrameDelta = 1.0 / 60,
        };
        host.ScreenshotAt(warmFrames + frames - 1, shot);
        host.Run();
        return (meter.Watch.Elapsed.TotalSeconds, (double)meter.Allocated / (frames - 1), RenderPipeline.Current.LastDrawnCount,
            backends.Rendering.LastFrameQuadRuns);
    }

    /// <summary>
    /// Moves every quad each frame and measures the frames after the warm-up, from the update of the first measured
    /// frame to the update of the last (whose picture is saved, so it is left out of the time, as on the plain side).
    /// </summary>
    private sealed class Meter : Behaviour
    {
        public Transform[] Transforms = [];
        public int WarmFrames;
        public int LastFrame;
        public readonly Stopwatch Watch = new();
        public long Allocated;
        private long _allocatedAtStart;

        protected override void Update()
        {
            // The clock counts frames from 1; the plain loop's first frame has t = 0.
            int frame = Time.FrameCount - 1;
            if (frame == WarmFrames)
            {
                Watch.Start();
                _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (frame == LastFrame)
            {
                Watch.Stop();
                Allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
            }
            float t = frame / 60f;
            for (int i = 0; i < Transforms.Length; i++)
                Transforms[i].Position = new Vector3(Swarm.Position(i, t), 0);
        }
    }
}
