namespace Vorn.Engine.Audio;

/// <summary>
/// Plays audio sources. Installed through <see cref="Loop.EngineOptions.Audio"/>. The backend owns the state of
/// every source (an <see cref="AudioSource"/> asks it whether it plays), so a clip ends when the backend says so.
/// Every member is called on the main thread: the commands while behaviours run, <see cref="Update"/> once a
/// frame after drawing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Plays the source's clip from its beginning, restarting it when it plays already.</summary>
    void Play(AudioSource source);

    /// <summary>Stops the source; a stopped source plays from the beginning next time.</summary>
    void Stop(AudioSource source);

    /// <summary>Holds a playing source where it is.</summary>
    void Pause(AudioSource source);

    /// <summary>Goes on with a paused source from where it was held.</summary>
    void UnPause(AudioSource source);

    /// <summary>Whether the source plays, is paused or is stopped (a clip that ended without looping is stopped).</summary>
    AudioSourceState GetState(AudioSource source);

    /// <summary>
    /// Once a frame, after the frame step and drawing: follows volume, pitch and looping of the enabled sources
    /// (<paramref name="sources"/>), ends clips that have run out and frees what destroyed sources and clips held.
    /// </summary>
    void Update(IReadOnlyList<AudioSource> sources);

    /// <summary>The source is being destroyed: stop it and forget it.</summary>
    void Release(AudioSource source);
}
