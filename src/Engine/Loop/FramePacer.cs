using System.Diagnostics;

namespace Vorn.Engine.Loop;

/// <summary>
/// Holds a loop to a frame rate. Frame deadlines are kept as exact fractions of a second (60 per second is
/// 16.666… ms, not 16 or 17), each one period after the one before, so a sleep that wakes a little late is made
/// up by the next one and the average rate stays exact. A loop that falls more than a frame behind starts counting
/// again from now instead of rushing to catch up.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<double> _now;
    private readonly Action<double> _sleep;
    private double _deadline;
    private int _fps;

    /// <summary>Paces against the stopwatch, sleeping the thread.</summary>
    public FramePacer()
        : this(static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency, static s => Thread.Sleep(TimeSpan.FromSeconds(s)))
    {
    }

    /// <summary>Paces against <paramref name="now"/> (seconds), waiting with <paramref name="sleep"/> (seconds); for tests.</summary>
    public FramePacer(Func<double> now, Action<double> sleep)
    {
        _now = now ?? throw new ArgumentNullException(nameof(now));
        _sleep = sleep ?? throw new ArgumentNullException(nameof(sleep));
    }

    /// <summary>
    /// Waits until the next frame is due at <paramref name="framesPerSecond"/> (0 or less: returns at once).
    /// Call once after each frame, on the loop's thread.
    /// </summary>
    public void Wait(int framesPerSecond)
    {
        double now = _now();
        if (framesPerSecond <= 0)
        {
            _fps = 0;
            return;
        }
        double period = 1.0 / framesPerSecond;
        if (framesPerSecond != _fps)
        {
            _fps = framesPerSecond;
            _deadline = now;
        }
        _deadline += period;
        if (_deadline < now - period)
            _deadline = now;
        double wait = _deadline - now;
        if (wait > 0)
            _sleep(wait);
    }
}
