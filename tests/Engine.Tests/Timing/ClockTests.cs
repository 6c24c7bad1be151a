using Vorn.Engine.Timing;

namespace Vorn.Engine.Tests.Timing;

public sealed class ClockTests
{
    [Fact]
    public void FramesAdvanceGameAndUnscaledTimeSeparately()
    {
        var real = new ManualTimeSource();
        var clock = new Clock(real);

        clock.BeginFrame(0.1);
        clock.TimeScale = 0.5;
        clock.BeginFrame(0.1);
        real.Seconds = 7.5;

        Assert.Equal(2, clock.FrameCount);
        Assert.Equal(0.15, clock.Time, 9);
        Assert.Equal(0.2, clock.UnscaledTime, 9);
        Assert.Equal(0.05, clock.DeltaTime, 9);
        Assert.Equal(0.1, clock.UnscaledDeltaTime, 9);
        Assert.Equal(7.5, clock.RealtimeSinceStartup);
    }

    [Theory]
    [InlineData(5.0, 1.0 / 3.0)] // a stall does not fast-forward game time
    [InlineData(-1.0, 0.0)] // a clock that went backwards counts as no time
    [InlineData(double.NaN, 0.0)]
    public void FrameDeltasAreClamped(double delta, double expectedGameDelta)
    {
        var clock = new Clock(new ManualTimeSource());
        clock.BeginFrame(delta);
        Assert.Equal(expectedGameDelta, clock.Time, 9);
    }

    [Fact]
    public void FixedStepsCatchUpWithGameTimeAndReportTheStepAsDelta()
    {
        var clock = new Clock(new ManualTimeSource()) { FixedDeltaTime = 0.02 };
        clock.BeginFrame(0.1);
        int steps = 0;
        while (clock.TryBeginFixedStep())
        {
            Assert.Equal(0.02, clock.DeltaTime, 9);
            steps++;
        }
        clock.EndFixedSteps();
        Assert.Equal(5, steps);
        Assert.Equal(0.1, clock.DeltaTime, 9);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.FixedDeltaTime = 0);
    }
}
