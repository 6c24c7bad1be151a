using Vorn.Engine.Loop;

namespace Vorn.Engine.Desktop;

/// <summary>
/// The raylib backends of one desktop window: drawing, sound and input. Made before the engine is reset (the
/// sound device opens here; drawing and input wait for the window), installed into the engine through
/// <see cref="Install"/>, and handed to the <see cref="DesktopHost"/> that opens the window. Main thread.
/// </summary>
public sealed class DesktopBackends : IDisposable
{
    /// <summary>Draws into the host's window.</summary>
    public RaylibRenderBackend Rendering { get; } = new();

    /// <summary>Plays on the sound device (silently without one).</summary>
    public RaylibAudioBackend Audio { get; } = new();

    /// <summary>Reads the window's mouse and keys.</summary>
    public RaylibInputBackend Input { get; } = new();

    /// <summary>
    /// <paramref name="options"/> with these backends: drawing and sound always, input unless the options already
    /// bring one (a replayed timeline stands in for the mouse and keys).
    /// </summary>
    public EngineOptions Install(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        return options with { Rendering = Rendering, Audio = Audio, Input = options.Input ?? Input };
    }

    /// <summary>Closes the sound device; after the host has run.</summary>
    public void Dispose() => Audio.Dispose();
}
