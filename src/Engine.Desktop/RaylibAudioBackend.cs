using Raylib_cs;
using Vorn.Engine.Audio;
using Vorn.Engine.Logging;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Plays the engine's audio sources on the sound device through raylib. Each clip is decoded once (whole, into
/// memory) and each source plays an alias of it; whether a source still plays is asked of the device, so a clip
/// that does not loop stops when the device has played it out, and a looping one starts over. Once a frame volume
/// and pitch follow the sources and what destroyed clips held is freed. Without a sound device the sources play
/// silently on a <see cref="HeadlessAudioBackend"/>, ending after their length as they would with sound. The
/// device opens in the constructor (no window is needed) and closes in <see cref="Dispose"/>. Main thread.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly bool _ready;
    private readonly HeadlessAudioBackend _silent = new();
    private readonly Dictionary<AudioClip, Sound?> _clips = [];
    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private readonly List<AudioClip> _deadClips = [];

    public RaylibAudioBackend()
    {
        // The device may open before the window: the quiet handlers go in first. A missing device is reported
        // below in one line; the library's own lines would only repeat it.
        NativeLogs.Install();
        using (NativeLogs.Mute())
            Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready)
            Log.Warning("No sound device could be opened; the game runs silent.");
    }

    /// <summary>Whether a sound device is open (otherwise sources play silently).</summary>
    public bool DeviceReady => _ready;

    public void Play(AudioSource source)
    {
        if (!_ready)
        {
            _silent.Play(source);
            return;
        }
        if (source.Clip is not { } clip)
            return;
        _voices.TryGetValue(source, out Voice? voice);
        if (voice is null || !ReferenceEquals(voice.Clip, clip))
        {
            voice?.Release();
            _voices.Remove(source);
            if (SoundOf(clip) is not { } sound)
                return;
            voice = new Voice(clip, Raylib.LoadSoundAlias(sound));
            _voices[source] = voice;
        }
        Follow(source, voice);
        Raylib.PlaySound(voice.Sound);
        voice.State = AudioSourceState.Playing;
    }

    public void Stop(AudioSource source)
    {
        if (!_ready)
            _silent.Stop(source);
        else if (_voices.TryGetValue(source, out Voice? voice) && voice.State != AudioSourceState.Stopped)
        {
            Raylib.StopSound(voice.Sound);
            voice.State = AudioSourceState.Stopped;
        }
    }

    public void Pause(AudioSource source)
    {
        if (!_ready)
            _silent.Pause(source);
        else if (_voices.TryGetValue(source, out Voice? voice) && GetState(source) == AudioSourceState.Playing)
        {
            Raylib.PauseSound(voice.Sound);
            voice.State = AudioSourceState.Paused;
        }
    }

    public void UnPause(AudioSource source)
    {
        if (!_ready)
            _silent.UnPause(source);
        else if (_voices.TryGetValue(source, out Voice? voice) && voice.State == AudioSourceState.Paused)
        {
            Raylib.ResumeSound(voice.Sound);
            voice.State = AudioSourceState.Playing;
        }
    }

    public AudioSourceState GetState(AudioSource source)
    {
        if (!_ready)
            return _silent.GetState(source);
        if (!_voices.TryGetValue(source, out Voice? voice))
            return AudioSourceState.Stopped;
        if (voice.State == AudioSourceState.Playing && !Raylib.IsSoundPlaying(voice.Sound))
        {
            if (source.Loop)
                Raylib.PlaySound(voice.Sound);
            else
                voice.State = AudioSourceState.Stopped;
        }
        return voice.State;
    }

    public void Update(IReadOnlyList<AudioSource> sources)
    {
        if (!_ready)
        {
            _silent.Update(sources);
            return;
        }
        for (int i = 0; i < sources.Count; i++)
        {
            AudioSource source = sources[i];
            if (_voices.TryGetValue(source, out Voice? voice))
            {
                Follow(source, voice);
                GetState(source);
            }
        }
        foreach (AudioClip clip in _clips.Keys)
        {
            if (clip.IsDestroyed)
                _deadClips.Add(clip);
        }
        foreach (AudioClip clip in _deadClips)
            ReleaseClip(clip);
        _deadClips.Clear();
    }

    public void Release(AudioSource source)
    {
        if (!_ready)
            _silent.Release(source);
        else if (_voices.Remove(source, out Voice? voice))
            voice.Release();
    }

    private static void Follow(AudioSource source, Voice voice)
    {
        Raylib.SetSoundVolume(voice.Sound, source.Mute ? 0f : source.Volume);
        Raylib.SetSoundPitch(voice.Sound, source.Pitch);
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
        foreach ((AudioSource source, Voice voice) in _voices)
        {
            if (ReferenceEquals(voice.Clip, clip))
                voice.Release();
        }
        foreach (AudioSource source in _voices.Where(v => ReferenceEquals(v.Value.Clip, clip)).Select(v => v.Key).ToArray())
            _voices.Remove(source);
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

        public AudioSourceState State { get; set; }

        public void Release()
        {
            Raylib.StopSound(Sound);
            Raylib.UnloadSoundAlias(Sound);
        }
    }
}
