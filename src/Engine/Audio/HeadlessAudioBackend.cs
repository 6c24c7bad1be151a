using Vorn.Engine.Loop;

namespace Vorn.Engine.Audio;

/// <summary>
/// Plays sources with no sound device: each source keeps its playing position in the engine's unscaled game
/// time (the sum of the frames' deltas, so a hand-driven clock plays exactly), at its pitch, and a clip that does
/// not loop stops once its length has been played — what a player with a sound card would hear end. Nothing is
/// decoded: a clip whose headers cannot be read (<see cref="AudioClip.IsReadable"/>) plays nothing, as a sound
/// device could not play it, and is reported once. Main thread.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, Voice> _voices = [];

    private static double Now => EngineRuntime.Current.Clock.UnscaledTime;

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip)
            return;
        if (!clip.IsReadable)
        {
            clip.ReportUndecodable();
            Stop(source);
            return;
        }
        if (!_voices.TryGetValue(source, out Voice? voice))
            _voices[source] = voice = new Voice();
        voice.Clip = clip;
        voice.Played = 0;
        voice.Since = Now;
        voice.State = AudioSourceState.Playing;
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out Voice? voice))
            voice.State = AudioSourceState.Stopped;
    }

    public void Pause(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out Voice? voice) || Advance(source, voice) != AudioSourceState.Playing)
            return;
        voice.State = AudioSourceState.Paused;
    }

    public void UnPause(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out Voice? voice) || voice.State != AudioSourceState.Paused)
            return;
        voice.Since = Now;
        voice.State = AudioSourceState.Playing;
    }

    public AudioSourceState GetState(AudioSource source) =>
        _voices.TryGetValue(source, out Voice? voice) ? Advance(source, voice) : AudioSourceState.Stopped;

    public void Update(IReadOnlyList<AudioSource> sources)
    {
        foreach ((AudioSource source, Voice voice) in _voices)
            Advance(source, voice);
    }

    public void Release(AudioSource source) => _voices.Remove(source);

    /// <summary>Brings the voice's position up to now; a clip played to its end stops (or starts over when looping).</summary>
    private static AudioSourceState Advance(AudioSource source, Voice voice)
    {
        if (voice.State != AudioSourceState.Playing)
            return voice.State;
        double now = Now;
        voice.Played += (now - voice.Since) * System.Math.Abs(source.Pitch);
        voice.Since = now;
        double length = voice.Clip!.LengthSeconds;
        if (voice.Played < length)
            return voice.State;
        if (source.Loop)
            voice.Played %= length;
        else
            voice.State = AudioSourceState.Stopped;
        return voice.State;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public double Played;
        public double Since;
        public AudioSourceState State;
    }
}
