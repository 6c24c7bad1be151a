using Vorn.Engine.Loop;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Audio;

/// <summary>
/// Plays an audio clip through the engine's audio backend (<see cref="EngineOptions.Audio"/>), which owns the
/// playing state: <see cref="IsPlaying"/> asks it, so a clip that does not loop stops being played when the
/// backend has played it to its end (the headless backend after the clip's length in game time). Disabling or
/// destroying the source stops it. Main thread.
/// </summary>
public class AudioSource : Behaviour
{
    private float _volume = 1f;

    /// <summary>The enabled audio sources on active objects of the current engine, in the order they were enabled.</summary>
    public static IReadOnlyList<AudioSource> ActiveSources => EngineRuntime.Current.AudioSources;

    /// <summary>What <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Loudness 0..1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch; 1 is normal.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Starts again from the beginning when the clip ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences it without stopping it.</summary>
    public bool Mute { get; set; }

    /// <summary>True from <see cref="Play"/> until stopped, paused or (without looping) the clip has ended.</summary>
    public bool IsPlaying => State == AudioSourceState.Playing;

    /// <summary>True after <see cref="Pause"/> until <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused => State == AudioSourceState.Paused;

    /// <summary>What the backend is doing with this source.</summary>
    public AudioSourceState State => IsAttached && !IsDestroyed ? Backend.GetState(this) : AudioSourceState.Stopped;

    private static IAudioBackend Backend => EngineRuntime.Current.Audio;

    /// <summary>Plays the clip from its beginning (restarting it if it plays already). Without a clip nothing happens.</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled)
            return;
        Backend.Play(this);
    }

    /// <summary>Stops playing; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        if (IsAttached)
            Backend.Stop(this);
    }

    /// <summary>Holds a playing clip where it is.</summary>
    public void Pause()
    {
        if (IsPlaying)
            Backend.Pause(this);
    }

    /// <summary>Goes on with a paused clip from where it was held.</summary>
    public void UnPause()
    {
        if (IsPaused)
            Backend.UnPause(this);
    }

    protected override void OnDisable() => Stop();

    internal override void OnEngineEnable() => EngineRuntime.Current.AudioSources.Add(this);

    internal override void OnEngineDisable() => EngineRuntime.Current.AudioSources.Remove(this);

    internal override void OnRemovedFromEngine() => Backend.Release(this);
}
