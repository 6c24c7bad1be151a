namespace Vorn.Engine.Loop;

/// <summary>Hears how long each frame's work took, for frame-time statistics.</summary>
public interface IFrameRecorder
{
    /// <summary>
    /// Frame <paramref name="frame"/> (from 0) has been drawn; it took <paramref name="workTicks"/>
    /// <see cref="System.Diagnostics.Stopwatch"/> ticks from its start (input) to the end of drawing, the pacer's
    /// wait not included. Called by the host on the loop's thread, before the pacer waits; must not allocate.
    /// </summary>
    void FrameDrawn(int frame, long workTicks);
}
