namespace Vorn.DevServer.Tests.Game;

/// <summary>A clock standing still at one moment, so answers carrying the server's time compare exactly.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public static readonly DateTimeOffset Moment = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    public FixedClock()
        : this(Moment)
    {
    }

    public override DateTimeOffset GetUtcNow() => now;
}
