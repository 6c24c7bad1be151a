using Vorn.Engine.Timing;

namespace Vorn.Engine.Loop;

/// <summary>How a fresh engine instance is set up.</summary>
public sealed class EngineOptions
{
    /// <summary>Real time; a stopwatch unless a test gives a <see cref="ManualTimeSource"/>.</summary>
    public ITimeSource? TimeSource { get; init; }

    /// <summary>Name of the empty scene the engine starts in.</summary>
    public string FirstSceneName { get; init; } = "Untitled";
}
