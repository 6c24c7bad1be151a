using Vorn.Engine.Objects;

namespace Vorn.Engine.Loop;

/// <summary>
/// The frame loop of the current engine instance. A host (the desktop window, the headless runner, a test)
/// calls <see cref="Step"/> once per frame on the main thread. One step runs, in order:
/// <list type="number">
/// <item>the clock advances by the frame's real time (scaled and clamped into game time);</item>
/// <item>work posted from other threads (<see cref="MainThread.Post"/>) runs;</item>
/// <item>scene loads and unloads asked for asynchronously since the last frame happen;</item>
/// <item>behaviours added since the last frame join the loop;</item>
/// <item><see cref="Behaviour.Start"/> of behaviours that have not started yet;</item>
/// <item><see cref="Behaviour.FixedUpdate"/> once for every physics step now due;</item>
/// <item><see cref="Behaviour.Update"/>, then waiting frame routines, then <see cref="Behaviour.LateUpdate"/>;</item>
/// <item>destruction asked for during the frame (and timed destruction now due).</item>
/// </list>
/// </summary>
public static class GameLoop
{
    /// <summary>
    /// Throws away the current engine instance and starts a fresh one. Every object of the old instance is
    /// destroyed first (its behaviours hear it), so anything still holding one sees it compare equal to null.
    /// </summary>
    public static void Reset(EngineOptions? options = null)
    {
        EngineRuntime.Current.DestroyAll();
        MainThread.Clear();
        EngineRuntime.Replace(new EngineRuntime(options ?? new EngineOptions()));
    }

    /// <summary>Runs one frame that took <paramref name="unscaledDeltaSeconds"/> of real time.</summary>
    public static void Step(double unscaledDeltaSeconds) => EngineRuntime.Current.Step(unscaledDeltaSeconds);

    /// <summary>
    /// Runs one frame for a host: a failure that escapes the frame (the hooks' own failures never do) is logged
    /// and the host goes on with the next frame.
    /// </summary>
    public static void StepLogged(double unscaledDeltaSeconds)
    {
        try
        {
            Step(unscaledDeltaSeconds);
        }
        catch (Exception e)
        {
            Logging.Log.Exception(e, "Frame step failed");
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of equal length.</summary>
    public static void StepFrames(int frames, double unscaledDeltaSeconds)
    {
        for (int i = 0; i < frames; i++)
            Step(unscaledDeltaSeconds);
    }

    /// <summary>True while a frame step runs.</summary>
    public static bool InFrame => EngineRuntime.Current.InFrame;

    /// <summary>Whether the application is in the background.</summary>
    public static bool Paused => EngineRuntime.Current.Paused;

    /// <summary>The application goes to the background (true) or comes back (false): every active behaviour hears it.</summary>
    public static void SetPaused(bool paused) => EngineRuntime.Current.SetPaused(paused);

    /// <summary>The window gained or lost the focus: every active behaviour hears it.</summary>
    public static void SetFocused(bool focused) =>
        EngineRuntime.Current.Broadcast(b => b.RunOnApplicationFocus(focused), "OnApplicationFocus");

    /// <summary>Asks the host to end the loop after this frame; behaviours hear it once.</summary>
    public static void RequestQuit()
    {
        EngineRuntime runtime = EngineRuntime.Current;
        if (runtime.QuitRequested)
            return;
        runtime.QuitRequested = true;
        runtime.Broadcast(b => b.RunOnApplicationQuit(), "OnApplicationQuit");
    }

    /// <summary>True once a quit was asked for; the host stops stepping.</summary>
    public static bool QuitRequested => EngineRuntime.Current.QuitRequested;
}
