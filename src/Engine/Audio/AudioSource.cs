using Vorn.Engine.Objects;

namespace Vorn.Engine.Audio;

/// <summary>
/// Plays an audio clip. This component only holds what is asked for; the desktop backend does the playing
/// each frame and reports the end of a clip that does not loop. Without a backend or a sound device nothing is
/// heard and a clip that does not loop stays "playing" until stopped. Disabling or destroying it stops it.
/// </summary>
public class AudioSource : Behaviour
{
    private float _volume = 1f;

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
    public bool IsPlaying { get; private set; }

    /// <summary>True after <see cref="Pause"/> until <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Counts calls to <see cref="Play"/>, so the backend sees a restart of a clip already playing.</summary>
    internal int PlayCount { get; private set; }

    /// <summary>Plays the clip from its beginning (restarting it if it plays already). Without a clip nothing happens.</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled)
            return;
        PlayCount++;
        IsPlaying = true;
        IsPaused = false;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
    }

    public void Pause()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused)
            return;
        IsPaused = false;
        IsPlaying = true;
    }

    /// <summary>The backend heard the clip end (not looping).</summary>
    internal void MarkFinished() => IsPlaying = false;

    protected override void OnDisable() => Stop();
}
