using Vorn.Engine.Loop;

namespace Vorn.Engine.Tests.Loop;

public sealed class FramePacerTests
{
    private double _now;
    private readonly List<double> _sleeps = [];

    private FramePacer Pacer(double overshoot = 0) => new(() => _now, s =>
    {
        _sleeps.Add(s);
        _now += s + overshoot;
    });

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void A_second_of_frames_takes_a_second_with_the_fractions_of_a_millisecond_kept(int fps)
    {
        FramePacer pacer = Pacer();
        for (int i = 0; i < fps; i++)
        {
            _now += 0.004; // the frame's own work
            pacer.Wait(fps);
        }
        // Whole milliseconds per frame would be 16 or 17 at 60 fps: 0.96 s or 1.02 s.
        Assert.Equal(1.0 + 0.004, _now, 9);
    }

    [Fact]
    public void A_late_wake_is_made_up_by_the_next_frame()
    {
        FramePacer pacer = Pacer(overshoot: 0.003);
        for (int i = 0; i < 60; i++)
            pacer.Wait(60);
        // Every sleep wakes 3 ms late, yet the deadlines stay one 60th apart: only the last lateness remains.
        Assert.Equal(1.0 + 0.003, _now, 9);
    }

    [Fact]
    public void A_loop_that_fell_behind_counts_again_from_now_instead_of_rushing()
    {
        FramePacer pacer = Pacer();
        pacer.Wait(60);
        _now += 1.0; // a one-second stall
        _sleeps.Clear();
        pacer.Wait(60);
        pacer.Wait(60);
        Assert.Equal(1.0 / 60, _sleeps[^1], 9);
    }

    [Fact]
    public void Unpaced_never_sleeps()
    {
        FramePacer pacer = Pacer();
        for (int i = 0; i < 10; i++)
            pacer.Wait(0);
        Assert.Empty(_sleeps);
    }
}
