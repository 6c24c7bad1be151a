using System.Diagnostics;

namespace Vorn.Engine.Loop;

/// <summary>
/// Runs the frame loop with no window: each frame is stepped with the real time it took, paced to a target
/// frame rate, until a frame limit is reached or a quit is asked for.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Frames per second to pace to; 0 or less runs as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Stop after this many frames; null runs until a quit is asked for.</summary>
    public int? MaxFrames { get; set; }

    /// <summary>Runs frames on the calling thread; returns the number of frames run.</summary>
    public int Run(CancellationToken cancel = default)
    {
        int frames = 0;
        var timer = new FrameTimer();
        while (!cancel.IsCancellationRequested && !GameLoop.QuitRequested && (MaxFrames is null || frames < MaxFrames))
        {
            GameLoop.StepLogged(timer.NextDelta());
            frames++;
            if (TargetFrameRate > 0)
            {
                double budget = 1.0 / TargetFrameRate;
                double spent = Stopwatch.GetElapsedTime(timer.FrameStart).TotalSeconds;
                if (spent < budget)
                    Thread.Sleep(TimeSpan.FromSeconds(budget - spent));
            }
        }
        return frames;
    }
}
