using System.Numerics;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Color = Vorn.Engine.Math.Color;

namespace Vorn.Engine.Tests.Rendering;

public sealed class DebugDrawTests : IDisposable
{
    public void Dispose() => GameLoop.Reset();

    /// <summary>Notes how many debug lines each camera was handed.</summary>
    private sealed class LineBackend : IRenderBackend, IDebugDrawBackend
    {
        public List<int> Handed { get; } = [];

        public int Capacity { get; set; } = 1024;

        public void RegisterDrawers(RendererDrawers drawers)
        {
        }

        public void BeginFrame(int cameraCount)
        {
        }

        public void BeginCamera(Camera camera)
        {
        }

        public void EndCamera(Camera camera)
        {
        }

        public void DrawCanvases(IReadOnlyList<Canvas> rootCanvases)
        {
        }

        public void EndFrame()
        {
        }

        public void DrawDebugShapes(DebugShapes shapes, Camera camera)
        {
            if (Handed.Count < Capacity)
                Handed.Add(shapes.Count);
        }
    }

    private sealed class Painter : Behaviour
    {
        public bool Sphere;

        protected override void Update()
        {
            DebugDraw.Line(Vector3.Zero, Vector3.One, Color.White);
            if (Sphere)
                DebugDraw.WireSphere(Vector3.Zero, 2f, Color.White);
        }
    }

    /// <summary>One frame as a host runs it: the step, then the drawing.</summary>
    private static void Frame()
    {
        GameLoop.Step(0.016);
        RenderPipeline.Current.Render();
    }

    private static LineBackend Start()
    {
        var backend = new LineBackend();
        GameLoop.Reset(new EngineOptions { Rendering = backend });
        Screen.Width = 640;
        Screen.Height = 480;
        new GameObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        return backend;
    }

    [Fact]
    public void Lines_are_drawn_in_the_frame_they_were_added_in_and_then_cleared()
    {
        LineBackend backend = Start();
        DebugDraw.Enabled = true;
        Painter painter = new GameObject("painter").AddComponent<Painter>();

        Frame();
        painter.Sphere = true;
        Frame();
        painter.Enabled = false;
        Frame();

        // One line; then one line and three circles; then nothing added, so nothing drawn.
        Assert.Equal([1, 1 + 3 * DebugShapes.CircleSegments], backend.Handed);
        Assert.Equal(0, RenderPipeline.Current.DebugShapes.Count);
    }

    [Fact]
    public void With_the_switch_off_nothing_is_kept_or_drawn()
    {
        LineBackend backend = Start();
        new GameObject("painter").AddComponent<Painter>().Sphere = true;

        for (int i = 0; i < 3; i++)
            Frame();

        Assert.False(DebugDraw.Enabled);
        Assert.Empty(backend.Handed);
        Assert.Equal(0, RenderPipeline.Current.DebugShapes.Count);
    }

    [Fact]
    public void Frames_that_are_never_drawn_keep_only_their_own_lines()
    {
        Start();
        DebugDraw.Enabled = true;
        new GameObject("painter").AddComponent<Painter>().Sphere = true;

        GameLoop.StepFrames(50, 0.016);

        Assert.Equal(1 + 3 * DebugShapes.CircleSegments, RenderPipeline.Current.DebugShapes.Count);
    }

    [Fact]
    public void A_wire_sphere_lies_on_its_radius_in_three_planes()
    {
        Start();
        DebugDraw.Enabled = true;
        var center = new Vector3(1, 2, 3);

        DebugDraw.WireSphere(center, 2f, Color.White);

        ReadOnlySpan<DebugLine> lines = RenderPipeline.Current.DebugShapes.Lines;
        Assert.Equal(3 * DebugShapes.CircleSegments, lines.Length);
        foreach (DebugLine l in lines)
        {
            Assert.Equal(2f, Vector3.Distance(l.Start, center), 3);
            Assert.Equal(2f, Vector3.Distance(l.End, center), 3);
        }
        Assert.True(Vector3.Distance(lines[0].Start, lines[DebugShapes.CircleSegments - 1].End) < 1e-4f, "the circle is closed");
    }

    [Fact]
    public void Steady_frames_with_lines_allocate_nothing()
    {
        LineBackend backend = Start();
        backend.Capacity = 0;
        DebugDraw.Enabled = true;
        new GameObject("painter").AddComponent<Painter>().Sphere = true;
        for (int i = 0; i < 10; i++)
            Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
