using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Vorn.Engine.Audio;
using Vorn.Engine.Logging;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Plays the engine's audio sources on the sound device through raylib. A short clip (an effect) is decoded once,
/// whole, into memory and each source plays an alias of it; a long one (music, <see cref="StreamFromSeconds"/>
/// or more) is streamed: each source decodes it bit by bit as it plays, from a native copy of the encoded bytes.
/// Whether a source still plays is asked of the device, so a clip that does not loop stops when the device has
/// played it out, and a looping one starts over. Once a frame the streams are fed, volume and pitch follow the
/// sources and what destroyed clips held is freed. A clip that cannot be decoded plays nothing and is reported
/// once. Without a sound device the sources play silently on a <see cref="HeadlessAudioBackend"/>, ending after
/// their length as they would with sound. The device opens in the constructor (no window is needed) and closes
/// in <see cref="Dispose"/>. Main thread.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Clips at least this long are streamed rather than decoded whole.</summary>
    public const float StreamFromSeconds = 6f;

    private readonly bool _ready;
    private readonly HeadlessAudioBackend _silent = new();
    private readonly Dictionary<AudioClip, Sound?> _clips = [];
    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private readonly List<AudioClip> _deadClips = [];
    private readonly List<AudioSource> _deadVoices = [];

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
            voice = Open(clip);
            if (voice is null)
                return;
            _voices[source] = voice;
        }
        voice.Follow(source);
        voice.Restart();
        voice.State = AudioSourceState.Playing;
    }

    public void Stop(AudioSource source)
    {
        if (!_ready)
            _silent.Stop(source);
        else if (_voices.TryGetValue(source, out Voice? voice) && voice.State != AudioSourceState.Stopped)
        {
            voice.Stop();
            voice.State = AudioSourceState.Stopped;
        }
    }

    public void Pause(AudioSource source)
    {
        if (!_ready)
            _silent.Pause(source);
        else if (_voices.TryGetValue(source, out Voice? voice) && GetState(source) == AudioSourceState.Playing)
        {
            voice.Pause();
            voice.State = AudioSourceState.Paused;
        }
    }

    public void UnPause(AudioSource source)
    {
        if (!_ready)
            _silent.UnPause(source);
        else if (_voices.TryGetValue(source, out Voice? voice) && voice.State == AudioSourceState.Paused)
        {
            voice.Resume();
            voice.State = AudioSourceState.Playing;
        }
    }

    public AudioSourceState GetState(AudioSource source)
    {
        if (!_ready)
            return _silent.GetState(source);
        if (!_voices.TryGetValue(source, out Voice? voice))
            return AudioSourceState.Stopped;
        if (voice.State == AudioSourceState.Playing && !voice.IsPlaying)
        {
            if (source.Loop)
                voice.Restart();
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
                voice.Follow(source);
                voice.Feed();
                GetState(source);
            }
        }
        foreach (AudioClip clip in _clips.Keys)
        {
            if (clip.IsDestroyed)
                _deadClips.Add(clip);
        }
        foreach ((AudioSource source, Voice voice) in _voices)
        {
            if (voice.Clip.IsDestroyed)
                _deadVoices.Add(source);
        }
        foreach (AudioSource source in _deadVoices)
        {
            if (_voices.Remove(source, out Voice? voice))
                voice.Release();
        }
        foreach (AudioClip clip in _deadClips)
        {
            if (_clips.Remove(clip, out Sound? sound) && sound is { } s)
                Raylib.UnloadSound(s);
        }
        _deadVoices.Clear();
        _deadClips.Clear();
    }

    public void Release(AudioSource source)
    {
        if (!_ready)
            _silent.Release(source);
        else if (_voices.Remove(source, out Voice? voice))
            voice.Release();
    }

    /// <summary>A voice for the clip, streamed or an alias of the decoded sound; null (reported once) when it cannot be decoded.</summary>
    private Voice? Open(AudioClip clip)
    {
        if (!clip.IsReadable)
        {
            clip.ReportUndecodable();
            return null;
        }
        if (clip.Length >= StreamFromSeconds)
        {
            Voice? streamed = StreamVoice.Open(clip);
            if (streamed is null)
                clip.ReportUndecodable();
            return streamed;
        }
        return SoundOf(clip) is { } sound ? new SoundVoice(clip, Raylib.LoadSoundAlias(sound)) : null;
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out Sound? sound))
            return sound;
        Wave wave = Raylib.LoadWaveFromMemory("." + clip.Format, clip.EncodedBytes);
        if (!Raylib.IsWaveValid(wave))
        {
            clip.ReportUndecodable();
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

    /// <summary>What plays one source on the device.</summary>
    private abstract class Voice(AudioClip clip)
    {
        public AudioClip Clip { get; } = clip;

        public AudioSourceState State { get; set; }

        public abstract bool IsPlaying { get; }

        public abstract void Follow(AudioSource source);

        public abstract void Restart();

        public abstract void Stop();

        public abstract void Pause();

        public abstract void Resume();

        /// <summary>Once a frame: a stream decodes its next part.</summary>
        public virtual void Feed()
        {
        }

        public abstract void Release();
    }

    private sealed class SoundVoice(AudioClip clip, Sound sound) : Voice(clip)
    {
        public override bool IsPlaying => Raylib.IsSoundPlaying(sound);

        public override void Follow(AudioSource source)
        {
            Raylib.SetSoundVolume(sound, source.Mute ? 0f : source.Volume);
            Raylib.SetSoundPitch(sound, source.Pitch);
        }

        public override void Restart() => Raylib.PlaySound(sound);

        public override void Stop() => Raylib.StopSound(sound);

        public override void Pause() => Raylib.PauseSound(sound);

        public override void Resume() => Raylib.ResumeSound(sound);

        public override void Release()
        {
            Raylib.StopSound(sound);
            Raylib.UnloadSoundAlias(sound);
        }
    }

    /// <summary>
    /// A stream decodes from the encoded bytes while it plays, so they must stay where they are: the stream reads a
    /// native copy that lives exactly as long as it does. A looping source loops in the library, which goes on
    /// from the end to the beginning without a gap.
    /// </summary>
    private sealed unsafe class StreamVoice : Voice
    {
        private readonly byte* _bytes;
        private Music _music;

        private StreamVoice(AudioClip clip, byte* bytes, Music music)
            : base(clip)
        {
            _bytes = bytes;
            _music = music;
        }

        public static StreamVoice? Open(AudioClip clip)
        {
            byte[] encoded = clip.EncodedBytes;
            byte* bytes = (byte*)NativeMemory.Alloc((nuint)System.Math.Max(encoded.Length, 1));
            encoded.AsSpan().CopyTo(new Span<byte>(bytes, encoded.Length));
            byte[] type = Encoding.ASCII.GetBytes("." + clip.Format + "\0");
            Music music;
            using (NativeLogs.Mute())
            {
                fixed (byte* t = type)
                    music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, bytes, encoded.Length);
            }
            if (!Raylib.IsMusicValid(music))
            {
                NativeMemory.Free(bytes);
                return null;
            }
            music.Looping = false;
            return new StreamVoice(clip, bytes, music);
        }

        public override bool IsPlaying => Raylib.IsMusicStreamPlaying(_music);

        public override void Follow(AudioSource source)
        {
            _music.Looping = source.Loop;
            Raylib.SetMusicVolume(_music, source.Mute ? 0f : source.Volume);
            Raylib.SetMusicPitch(_music, source.Pitch);
        }

        public override void Restart()
        {
            Raylib.StopMusicStream(_music);
            Raylib.PlayMusicStream(_music);
        }

        public override void Stop() => Raylib.StopMusicStream(_music);

        public override void Pause() => Raylib.PauseMusicStream(_music);

        public override void Resume() => Raylib.ResumeMusicStream(_music);

        public override void Feed()
        {
            if (State == AudioSourceState.Playing)
                Raylib.UpdateMusicStream(_music);
        }

        public override void Release()
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            NativeMemory.Free(_bytes);
        }
    }
}
