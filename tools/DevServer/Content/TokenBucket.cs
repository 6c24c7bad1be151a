using System.Diagnostics;

namespace Vorn.DevServer.Content;

/// <summary>
/// Holds the file bodies of one content server to a byte rate, as the one link they would share: every write
/// takes its bytes from the bucket, which refills at <see cref="BytesPerSecond"/> up to a tenth of a second's
/// worth, and a write that finds too few waits out the debt. Writers of several responses queue behind each
/// other's debt, so together they keep the rate. Thread-safe; called on request threads.
/// </summary>
public sealed class TokenBucket
{
    private readonly Lock _lock = new();
    private readonly double _burst;
    private double _tokens;
    private long _stamp;
    private long _waits;

    /// <summary>A bucket for <paramref name="bytesPerSecond"/> (more than 0), full at <paramref name="timestamp"/>
    /// (a <see cref="Stopwatch"/> timestamp).</summary>
    public TokenBucket(long bytesPerSecond, long timestamp)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerSecond);
        BytesPerSecond = bytesPerSecond;
        // Small enough that the rate shows within a fraction of a second, large enough that a body's first
        // reads go out at once.
        _burst = Math.Max(bytesPerSecond / 10.0, 1);
        _tokens = _burst;
        _stamp = timestamp;
    }

    /// <summary>The rate the bucket refills at.</summary>
    public long BytesPerSecond { get; }

    /// <summary>How many writes so far had to wait.</summary>
    public long Waits => Interlocked.Read(ref _waits);

    /// <summary>
    /// Takes <paramref name="count"/> bytes at <paramref name="timestamp"/> (a <see cref="Stopwatch"/>
    /// timestamp, not earlier than the last one given) and returns how long the writer must wait before sending
    /// them: zero while the bucket holds them.
    /// </summary>
    public TimeSpan Take(int count, long timestamp)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        double debt;
        lock (_lock)
        {
            if (timestamp > _stamp)
            {
                double seconds = (double)(timestamp - _stamp) / Stopwatch.Frequency;
                _tokens = Math.Min(_burst, _tokens + seconds * BytesPerSecond);
                _stamp = timestamp;
            }
            _tokens -= count;
            debt = -_tokens;
        }
        if (debt <= 0)
            return TimeSpan.Zero;
        Interlocked.Increment(ref _waits);
        return TimeSpan.FromSeconds(debt / BytesPerSecond);
    }

    /// <summary>Takes <paramref name="count"/> bytes now and completes when they may be sent.</summary>
    public ValueTask PaceAsync(int count, CancellationToken cancellationToken)
    {
        TimeSpan wait = Take(count, Stopwatch.GetTimestamp());
        return wait == TimeSpan.Zero ? ValueTask.CompletedTask : new ValueTask(Task.Delay(wait, cancellationToken));
    }
}
