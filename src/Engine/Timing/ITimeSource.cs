namespace Vorn.Engine.Timing;

/// <summary>Where real time comes from: a stopwatch in the app, a hand-set value in tests.</summary>
public interface ITimeSource
{
    /// <summary>Seconds of real time since the source was created.</summary>
    double Seconds { get; }
}
