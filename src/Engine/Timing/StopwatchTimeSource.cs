using System.Diagnostics;

namespace Vorn.Engine.Timing;

/// <summary>Real time from a monotonic stopwatch started with the source.</summary>
public sealed class StopwatchTimeSource : ITimeSource
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
