using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Engine.Timing;

namespace Vorn.BundleTool.Tests;

/// <summary>
/// A fresh engine for one test: a hand-driven clock, and a log captured in memory. Dispose removes the sink.
/// </summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine()
    {
        Time = new ManualTimeSource();
        GameLoop.Reset(new EngineOptions { TimeSource = Time });
        Log.Enabled = true;
        Log.AddSink(Captured);
    }

    /// <summary>Real time as the engine sees it; advanced by <see cref="Step"/> too.</summary>
    public ManualTimeSource Time { get; }

    public CapturingLogSink Captured { get; } = new();

    /// <summary>Runs frames of <paramref name="delta"/> seconds each, moving real time along with them.</summary>
    public void Step(int frames = 1, double delta = 0.1)
    {
        for (int i = 0; i < frames; i++)
        {
            Time.Advance(delta);
            GameLoop.Step(delta);
        }
    }

    public void Dispose() => Log.RemoveSink(Captured);
}
