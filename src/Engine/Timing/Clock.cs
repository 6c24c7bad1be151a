namespace Vorn.Engine.Timing;

/// <summary>
/// The frame clock of one engine instance. The frame loop advances it once per frame with the real time the
/// frame took; tests advance it by hand with exact deltas, so every timed behaviour is deterministic.
/// Times are kept in double precision and shown as float, like the engine the shell was written for.
/// </summary>
public sealed class Clock
{
    private readonly ITimeSource _source;
    private double _fixedDelta = 0.02;

    public Clock(ITimeSource source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
    }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Game time: the sum of scaled, clamped frame deltas.</summary>
    public double Time { get; private set; }

    /// <summary>The sum of raw frame deltas.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>This frame's scaled delta; during a physics step the fixed step.</summary>
    public double DeltaTime => InFixedStep ? _fixedDelta : FrameDelta;

    /// <summary>This frame's scaled, clamped delta.</summary>
    public double FrameDelta { get; private set; }

    /// <summary>This frame's raw delta.</summary>
    public double UnscaledDeltaTime { get; private set; }

    /// <summary>Game time up to which physics steps have run.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Length of one physics step in seconds; 0.02 unless set.</summary>
    public double FixedDeltaTime
    {
        get => _fixedDelta;
        set => _fixedDelta = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Game time runs at this multiple of real time; 0 freezes it.</summary>
    public double TimeScale { get; set; } = 1.0;

    /// <summary>No frame advances game time by more than this (a long stall does not fast-forward physics).</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    /// <summary>True while physics steps run.</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>Real seconds since the engine started, read from the time source.</summary>
    public double RealtimeSinceStartup => _source.Seconds;

    /// <summary>Begins a frame that took <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void BeginFrame(double unscaledDelta)
    {
        if (double.IsNaN(unscaledDelta) || unscaledDelta < 0)
            unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        FrameDelta = System.Math.Min(unscaledDelta, MaximumDeltaTime) * TimeScale;
        Time += FrameDelta;
    }

    /// <summary>Starts the next physics step when one is due at the current game time.</summary>
    public bool TryBeginFixedStep()
    {
        // A small tolerance keeps 0.02 + 0.02 + ... from missing a step to rounding.
        if (FixedTime + _fixedDelta > Time + 1e-9)
        {
            InFixedStep = false;
            return false;
        }
        FixedTime += _fixedDelta;
        InFixedStep = true;
        return true;
    }

    public void EndFixedSteps() => InFixedStep = false;
}
