using System.Numerics;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Tests.Rendering;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Tests.Loop;

/// <summary>
/// The frame of the allocation tests: a fresh engine on a hand-driven clock drawing into a recording backend, and a
/// headless host whose frames are counted for the bytes they allocate on the test's thread.
/// </summary>
internal static class SteadyFrames
{
    /// <summary>What frames cost once warm: the bytes of a run of 100 frames and of one of 300.</summary>
    public readonly record struct Cost(long Hundred, long ThreeHundred)
    {
        /// <summary>Bytes a frame, from the difference of the two runs (so that a run's own set-up cancels out).</summary>
        public double PerFrame => (ThreeHundred - Hundred) / 200.0;

        public override string ToString() => $"{PerFrame} bytes per frame (100 frames: {Hundred} B, 300 frames: {ThreeHundred} B)";
    }

    /// <summary>Resets the engine for a 1280 × 720 screen and returns its main camera, ten units back from the origin.</summary>
    public static Camera Start()
    {
        GameLoop.Reset(new EngineOptions { TimeSource = new ManualTimeSource(), Rendering = new RecordingRenderBackend() });
        Screen.Width = 1280;
        Screen.Height = 720;
        Camera camera = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>Runs 60 frames to warm up (lists grow, per-type facts are found, the JIT settles), then measures.</summary>
    public static Cost Measure()
    {
        var host = new HeadlessHost { FrameRate = 0, FixedFrameDelta = 1.0 / 60 };
        long Run(int frames)
        {
            host.MaxFrames = frames;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Run();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Run(60);
        long hundred = Run(100);
        return new Cost(hundred, Run(300));
    }
}
