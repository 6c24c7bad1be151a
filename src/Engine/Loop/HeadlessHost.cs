namespace Vorn.Engine.Loop;

/// <summary>
/// Runs the frame loop with no window: the same loop as every host (<see cref="HostBase"/>), paced to 60 frames
/// a second unless told otherwise. Nothing is drawn unless the engine was given a render backend; sounds play on
/// the engine's audio backend (the headless one ends each clip after its length in game time); input comes
/// from the engine's input backend (a replayed timeline) or from what tests feed.
/// </summary>
public sealed class HeadlessHost : HostBase
{
    /// <summary>Frames per second to pace to; 0 or less runs as fast as it can.</summary>
    public int TargetFrameRate
    {
        get => FrameRate ?? DefaultFrameRate;
        set => FrameRate = System.Math.Max(0, value);
    }
}
