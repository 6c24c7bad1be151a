using Vorn.Engine.Audio;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Tests.Audio;

public sealed class HeadlessAudioTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly AudioSource _source;

    public HeadlessAudioTests()
    {
        _source = new GameObject("speaker").AddComponent<AudioSource>();
        _source.Clip = new AudioClip("click", "wav", ClipBytes.Wav(0.5));
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Clip_lengths_are_read_from_the_headers()
    {
        Assert.Equal(0.5f, new AudioClip("w", "WAV", ClipBytes.Wav(0.5)).Length, 4);
        Assert.Equal(2f, new AudioClip("o", "ogg", ClipBytes.Ogg(88200)).Length, 4);
        Assert.Equal(1f, new AudioClip("m", "mp3", ClipBytes.Mp3(16000)).Length, 2);
        Assert.Equal(0f, new AudioClip("x", "wav", [1, 2, 3]).Length);
        Assert.Equal(0f, new AudioClip("x", "flac", ClipBytes.Wav(1)).Length);
    }

    [Theory]
    [InlineData(1f, 0.4, true, 0.2, false)]
    [InlineData(2f, 0.2, true, 0.1, false)]   // twice as fast: ends after a quarter second
    [InlineData(0.5f, 0.9, true, 0.2, false)] // half as fast: a whole second
    public void A_one_shot_ends_after_its_length_in_game_time(float pitch, double first, bool playingAfterFirst, double second, bool playingAfterSecond)
    {
        _source.Pitch = pitch;
        _source.Play();
        Assert.True(_source.IsPlaying);
        _engine.Step(1, first);
        Assert.Equal(playingAfterFirst, _source.IsPlaying);
        _engine.Step(1, second);
        Assert.Equal(playingAfterSecond, _source.IsPlaying);
        Assert.Equal(AudioSourceState.Stopped, _source.State);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_a_paused_one_keeps_its_place()
    {
        _source.Loop = true;
        _source.Play();
        _engine.Step(5, 0.3);
        Assert.True(_source.IsPlaying);

        _source.Loop = false;
        _source.Play();
        _engine.Step(1, 0.3);
        _source.Pause();
        _engine.Step(10, 0.3);
        Assert.True(_source.IsPaused);
        _source.UnPause();
        _engine.Step(1, 0.1);
        Assert.True(_source.IsPlaying);
        _engine.Step(1, 0.15);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Stop_disable_and_destroy_end_it_at_once()
    {
        _source.Play();
        _source.Stop();
        Assert.False(_source.IsPlaying);
        _source.Play();
        _source.Enabled = false;
        Assert.False(_source.IsPlaying);
        _source.Enabled = true;
        _source.Play();
        EngineObject.DestroyImmediate(_source);
        Assert.Equal(AudioSourceState.Stopped, _source.State);
    }

    [Fact]
    public void A_source_without_a_clip_or_on_an_inactive_object_does_not_play()
    {
        _source.Clip = null;
        _source.Play();
        Assert.False(_source.IsPlaying);
        _source.Clip = new AudioClip("c", "wav", ClipBytes.Wav(1));
        _source.GameObject.SetActive(false);
        _source.Play();
        Assert.False(_source.IsPlaying);
    }
}
