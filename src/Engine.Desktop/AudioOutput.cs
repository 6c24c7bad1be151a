using Raylib_cs;
using Vorn.Engine.Audio;
using Vorn.Engine.Logging;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Plays the engine's audio sources on the sound device, once a frame after the frame step: starts, restarts,
/// pauses, resumes and stops them as their state asks, keeps volume and pitch in step, loops looping clips and
/// reports the end of the others. Each clip is decoded once (whole, into memory); each source plays an alias of
/// it. Without a sound device all of it does nothing.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    private readonly bool _ready;
    private readonly Dictionary<AudioClip, Sound?> _clips = [];
    private readonly Dictionary<AudioSource, Voice> _voices = [];

    public AudioOutput()
    {
        // A missing device is reported below in one line; the library's own lines would only repeat it.
        using (NativeLogs.Mute())
            Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
            Log.Warning("No sound device could be opened; the game runs silent.");
    }

    public void Update()
    {
        if (!_ready)
            return;
        foreach (AudioSource source in AudioSource.FindObjectsOfType<AudioSource>(includeInactive: true))
            Sync(source);
        foreach (AudioSource gone in _voices.Keys.Where(s => s.IsDestroyed).ToArray())
        {
            _voices[gone].Release();
            _voices.Remove(gone);
        }
        foreach (AudioClip gone in _clips.Keys.Where(c => c.IsDestroyed).ToArray())
            ReleaseClip(gone);
    }

    private void Sync(AudioSource source)
    {
        _voices.TryGetValue(source, out Voice? voice);
        if (!source.IsPlaying)
        {
            if (voice is null)
                return;
            if (source.IsPaused && !voice.Paused)
            {
                Raylib.PauseSound(voice.Sound);
                voice.Paused = true;
            }
            else if (!source.IsPaused && Raylib.IsSoundPlaying(voice.Sound))
            {
                Raylib.StopSound(voice.Sound);
            }
            return;
        }
        if (voice is null || voice.Clip != source.Clip)
        {
            voice?.Release();
            _voices.Remove(source);
            if (source.Clip is not { } clip || SoundOf(clip) is not { } sound)
            {
                source.MarkFinished();
                return;
            }
            voice = new Voice(clip, Raylib.LoadSoundAlias(sound)) { PlayCount = source.PlayCount - 1 };
            _voices[source] = voice;
        }
        Raylib.SetSoundVolume(voice.Sound, source.Mute ? 0f : source.Volume);
        Raylib.SetSoundPitch(voice.Sound, source.Pitch);
        if (voice.PlayCount != source.PlayCount)
        {
            voice.PlayCount = source.PlayCount;
            voice.Paused = false;
            Raylib.PlaySound(voice.Sound);
        }
        else if (voice.Paused)
        {
            voice.Paused = false;
            Raylib.ResumeSound(voice.Sound);
        }
        else if (!Raylib.IsSoundPlaying(voice.Sound))
        {
            if (source.Loop)
                Raylib.PlaySound(voice.Sound);
            else
                source.MarkFinished();
        }
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out Sound? sound))
            return sound;
        Wave wave = Raylib.LoadWaveFromMemory("." + clip.Format, clip.EncodedBytes);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Error($"Audio clip '{clip.Name}' could not be decoded as {clip.Format}; it stays silent.");
            sound = null;
        }
        else
        {
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        _clips[clip] = sound;
        return sound;
    }

    private void ReleaseClip(AudioClip clip)
    {
        foreach ((AudioSource source, Voice voice) in _voices.Where(v => v.Value.Clip == clip).ToArray())
        {
            voice.Release();
            _voices.Remove(source);
        }
        if (_clips[clip] is { } sound)
            Raylib.UnloadSound(sound);
        _clips.Remove(clip);
    }

    public void Dispose()
    {
        if (_ready)
        {
            foreach (Voice voice in _voices.Values)
                voice.Release();
            foreach (Sound? sound in _clips.Values)
            {
                if (sound is { } s)
                    Raylib.UnloadSound(s);
            }
        }
        _voices.Clear();
        _clips.Clear();
        if (_ready)
            Raylib.CloseAudioDevice();
    }

    private sealed class Voice(AudioClip clip, Sound sound)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Sound { get; } = sound;

        public int PlayCount { get; set; }

        public bool Paused { get; set; }

        public void Release()
        {
            Raylib.StopSound(Sound);
            Raylib.UnloadSoundAlias(Sound);
        }
    }
}
