namespace Vorn.Engine.Input;

/// <summary>
/// A source of input: a window's mouse, keys and touches, or a replayed timeline. Installed through
/// <see cref="Loop.EngineOptions.Input"/>; the host calls it on the main thread at the start of every frame,
/// before the frame step.
/// </summary>
public interface IInputBackend
{
    /// <summary>
    /// Writes this frame's input into <paramref name="state"/>. <paramref name="frame"/> counts the frames the
    /// host has run, from 0. Main thread, before the frame step.
    /// </summary>
    void Poll(InputState state, int frame);
}
