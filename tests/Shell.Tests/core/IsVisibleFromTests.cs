using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Shell.Core;

namespace Vorn.Shell.Tests.Core;

public sealed class IsVisibleFromTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class BoxRenderer : Renderer
    {
        public override Bounds LocalBounds => new(Vector3.Zero, Vector3.One * 2f);
    }

    // A perspective camera at the origin looks along +Z with 60 degrees of vertical view, from 0.3 to 1000.
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]
    [InlineData(200f, 0f, 10f, false)]
    [InlineData(0f, 0f, 1000.5f, true)]
    [InlineData(0f, 0f, 1002f, false)]
    [InlineData(0f, 6.5f, 10f, true)]
    public void IsVisibleFrom_TellsWhetherTheBoxTouchesTheFrustum(float x, float y, float z, bool visible)
    {
        Camera camera = new GameObject("camera").AddComponent<Camera>();
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(x, y, z);
        BoxRenderer renderer = target.AddComponent<BoxRenderer>();

        Assert.Equal(visible, renderer.IsVisibleFrom(camera));
    }

    [Fact]
    public void IsVisibleFrom_WithoutRendererOrCamera_IsFalse()
    {
        Camera camera = new GameObject("camera").AddComponent<Camera>();
        var dead = new GameObject("dead").AddComponent<BoxRenderer>();
        EngineObject.DestroyImmediate(dead.GameObject);

        Assert.False(((Renderer?)null).IsVisibleFrom(camera));
        Assert.False(dead.IsVisibleFrom(camera));
        Assert.False(new GameObject("r").AddComponent<BoxRenderer>().IsVisibleFrom(null));
    }

    [Fact]
    public void IsVisibleFrom_AllocatesNothing()
    {
        Camera camera = new GameObject("camera").AddComponent<Camera>();
        var target = new GameObject("target");
        target.Transform.Position = new Vector3(0f, 0f, 10f);
        BoxRenderer renderer = target.AddComponent<BoxRenderer>();
        bool seen = false;
        for (int i = 0; i < 10; i++)
            seen |= renderer.IsVisibleFrom(camera);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            seen &= renderer.IsVisibleFrom(camera);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(seen);
    }
}
