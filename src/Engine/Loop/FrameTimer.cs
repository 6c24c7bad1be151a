using System.Diagnostics;

namespace Vorn.Engine.Loop;

/// <summary>Measures the real time between frames for a host's loop; the first frame takes no time.</summary>
public sealed class FrameTimer
{
    private long _last;
    private bool _started;

    /// <summary>Seconds since the previous call; 0 on the first.</summary>
    public double NextDelta()
    {
        long now = Stopwatch.GetTimestamp();
        double delta = _started ? Stopwatch.GetElapsedTime(_last, now).TotalSeconds : 0;
        _started = true;
        _last = now;
        return delta;
    }
}
