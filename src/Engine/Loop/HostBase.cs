using System.Diagnostics;
using Vorn.Engine.Logging;
using Vorn.Engine.Platform;

namespace Vorn.Engine.Loop;

/// <summary>
/// The frame loop every host runs, on the calling thread. Each frame: input (<see cref="PollInput"/>), the frame
/// step (fixed steps, per-frame hooks, routines, late hooks, destruction — see <see cref="GameLoop"/>), drawing
/// (<see cref="Draw"/>), audio (<see cref="UpdateAudio"/>); then the loop waits for the next frame, paced to
/// <see cref="FrameRate"/>, else <see cref="Screen.TargetFrameRate"/>, else <see cref="DefaultFrameRate"/>, with
/// the fractions of a millisecond kept (<see cref="FramePacer"/>). It ends when the frame limit is reached, a quit
/// is asked for, the host's window closes or the token is cancelled. A host only says how it draws, reads input
/// and plays audio; the engine's backends (<see cref="EngineOptions"/>) do the work.
/// </summary>
public abstract class HostBase
{
    private readonly FramePacer _pacer = new();

    /// <summary>Stop after this many frames; null runs until a quit.</summary>
    public int? MaxFrames { get; set; }

    /// <summary>Frames per second that win over <see cref="Screen.TargetFrameRate"/>; 0 runs unpaced; null defers to it.</summary>
    public int? FrameRate { get; set; }

    /// <summary>Frames per second when neither <see cref="FrameRate"/> nor <see cref="Screen.TargetFrameRate"/> gives one.</summary>
    public int DefaultFrameRate { get; set; } = 60;

    /// <summary>
    /// Steps every frame by exactly this many seconds instead of the real time it took, so that a replayed
    /// session gives the same frames on every run; null steps by real time.
    /// </summary>
    public double? FixedFrameDelta { get; set; }

    /// <summary>Hears each frame's work time (from its start to the end of drawing); null records nothing.</summary>
    public IFrameRecorder? FrameRecorder { get; set; }

    /// <summary>Frames run so far by <see cref="Run"/>; the frame being run has this index.</summary>
    public int FrameIndex { get; private set; }

    /// <summary>The frame rate the loop paces to now (0: unpaced).</summary>
    public int PacedFrameRate => FrameRate ?? (Screen.TargetFrameRate > 0 ? Screen.TargetFrameRate : DefaultFrameRate);

    /// <summary>Opens what the host needs, runs frames until the loop ends and closes it again; returns the number of frames run.</summary>
    public int Run(CancellationToken cancel = default)
    {
        Open();
        try
        {
            return Loop(cancel);
        }
        finally
        {
            Close();
        }
    }

    private int Loop(CancellationToken cancel)
    {
        var timer = new FrameTimer();
        FrameIndex = 0;
        while (!cancel.IsCancellationRequested && !GameLoop.QuitRequested && (MaxFrames is null || FrameIndex < MaxFrames))
        {
            if (CloseRequested())
            {
                GameLoop.RequestQuit();
                break;
            }
            double delta = timer.NextDelta();
            long started = Stopwatch.GetTimestamp();
            // Static lambdas: a method group would make a new delegate every frame.
            Guard(static (host, frame) => host.PollInput(frame), "Reading input");
            GameLoop.StepLogged(FixedFrameDelta ?? delta);
            Guard(static (host, frame) => host.Draw(frame), "Drawing");
            FrameRecorder?.FrameDrawn(FrameIndex, Stopwatch.GetTimestamp() - started);
            Guard(static (host, _) => host.UpdateAudio(), "Audio");
            FrameIndex++;
            _pacer.Wait(PacedFrameRate);
        }
        int frames = FrameIndex;
        Guard(static (host, _) => host.AfterLastFrame(), "Finishing");
        return frames;
    }

    private void Guard(Action<HostBase, int> step, string what)
    {
        try
        {
            step(this, FrameIndex);
        }
        catch (Exception e)
        {
            Log.Exception(e, what + " failed");
        }
    }

    /// <summary>Before the first frame: open the window, devices. Calling thread.</summary>
    protected virtual void Open()
    {
    }

    /// <summary>After the loop (also when it failed): close what <see cref="Open"/> opened.</summary>
    protected virtual void Close()
    {
    }

    /// <summary>True when the host's window was closed; checked before each frame.</summary>
    protected virtual bool CloseRequested() => false;

    /// <summary>Start of frame <paramref name="frame"/> (from 0): the engine's input backend feeds the input.</summary>
    protected virtual void PollInput(int frame)
    {
        EngineRuntime runtime = EngineRuntime.Current;
        runtime.InputBackend?.Poll(runtime.Input, frame);
    }

    /// <summary>After the frame step of frame <paramref name="frame"/>: draws it through the engine's render backend.</summary>
    protected virtual void Draw(int frame) => EngineRuntime.Current.Pipeline.Render();

    /// <summary>After drawing: the audio backend follows the sources.</summary>
    protected virtual void UpdateAudio()
    {
        EngineRuntime runtime = EngineRuntime.Current;
        runtime.Audio.Update(runtime.AudioSources);
    }

    /// <summary>After the last frame, before <see cref="Close"/> (a picture of the last frame, say).</summary>
    protected virtual void AfterLastFrame()
    {
    }
}
