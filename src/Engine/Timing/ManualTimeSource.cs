namespace Vorn.Engine.Timing;

/// <summary>Real time that moves only when a test says so.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public double Seconds { get; set; }

    public void Advance(double seconds) => Seconds += seconds;
}
