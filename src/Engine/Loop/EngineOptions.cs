using Vorn.Engine.Audio;
using Vorn.Engine.Input;
using Vorn.Engine.Rendering;
using Vorn.Engine.Serialization;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Loop;

/// <summary>
/// How a fresh engine instance is set up (<see cref="GameLoop.Reset"/>): its clock, its first scene and the
/// backends it draws, plays and reads input through. A backend left null gets the headless one: nothing is
/// drawn, sounds play silently for their length in game time, and input comes only from what is fed to
/// <see cref="Input.Input.State"/>. Everything given here belongs to that instance alone: the next reset starts
/// from its own options, so nothing one engine was given is seen by the next.
/// </summary>
public sealed record EngineOptions
{
    /// <summary>Real time; a stopwatch unless a test gives a <see cref="ManualTimeSource"/>.</summary>
    public ITimeSource? TimeSource { get; init; }

    /// <summary>Name of the empty scene the engine starts in.</summary>
    public string FirstSceneName { get; init; } = "Untitled";

    /// <summary>Draws the cameras' views and the canvases; null draws nothing.</summary>
    public IRenderBackend? Rendering { get; init; }

    /// <summary>Plays the audio sources; null uses a <see cref="HeadlessAudioBackend"/>.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>Feeds the engine's input before each frame; null feeds nothing.</summary>
    public IInputBackend? Input { get; init; }

    /// <summary>
    /// Finds the assets that scene documents and object templates refer to when a build is not given a
    /// resolver of its own (the game's goes through its bundle manager). Called on the main thread while a
    /// document is instantiated. Null resolves nothing: a document with an asset reference then fails to build.
    /// </summary>
    public AssetResolver? AssetResolver { get; init; }
}
