using Vorn.Engine.Loop;

namespace Vorn.Engine.Timing;

/// <summary>The current engine's <see cref="Clock"/>, as the shell reads it. Main thread.</summary>
public static class Time
{
    private static Clock C => EngineRuntime.Current.Clock;

    /// <summary>Game time in seconds (scaled).</summary>
    public static float GameTime => (float)C.Time;

    /// <summary>Game time in seconds, unrounded.</summary>
    public static double GameTimeAsDouble => C.Time;

    /// <summary>This frame's scaled delta; the fixed step inside physics steps.</summary>
    public static float DeltaTime => (float)C.DeltaTime;

    public static float UnscaledDeltaTime => (float)C.UnscaledDeltaTime;

    public static float UnscaledTime => (float)C.UnscaledTime;

    /// <summary>Real seconds since start, whatever the time scale and however the frames went.</summary>
    public static float RealtimeSinceStartup => (float)C.RealtimeSinceStartup;

    public static int FrameCount => C.FrameCount;

    public static float FixedTime => (float)C.FixedTime;

    public static float FixedDeltaTime
    {
        get => (float)C.FixedDeltaTime;
        set => C.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => (float)C.TimeScale;
        set => C.TimeScale = value < 0 ? 0 : value;
    }

    public static float MaximumDeltaTime
    {
        get => (float)C.MaximumDeltaTime;
        set => C.MaximumDeltaTime = value;
    }
}
