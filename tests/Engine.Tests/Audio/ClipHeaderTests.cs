using Vorn.Engine.Audio;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Tests.Audio;

public sealed class ClipHeaderTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    public static TheoryData<string, byte[], int, int> Headers => new()
    {
        { "wav", ClipBytes.Wav(0.5), 1, 8000 },
        { "WAV", ClipBytes.Wav(0.5, rate: 22050), 1, 22050 },
        { "ogg", ClipBytes.Ogg(88200), 2, 44100 },
        { "mp3", ClipBytes.Mp3(16000), 2, 44100 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void Channels_and_rate_come_from_the_headers(string format, byte[] bytes, int channels, int rate)
    {
        var clip = new AudioClip("c", format, bytes);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.True(clip.IsReadable);
    }

    [Theory]
    [InlineData("wav", new byte[] { 1, 2, 3 })]
    [InlineData("wav", new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData("ogg", new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S' })]
    [InlineData("flac", new byte[] { 0 })]
    public void Damaged_or_unknown_clips_are_not_readable(string format, byte[] bytes)
    {
        var clip = new AudioClip("c", format, bytes);
        Assert.False(clip.IsReadable);
        Assert.Equal((0, 0, 0f), (clip.Channels, clip.Frequency, clip.Length));
    }

    [Fact]
    public void An_unreadable_clip_plays_nothing_headless_and_is_reported_once()
    {
        var clip = new AudioClip("broken", "wav", [1, 2, 3]);
        AudioSource a = new GameObject("a").AddComponent<AudioSource>();
        AudioSource b = new GameObject("b").AddComponent<AudioSource>();
        a.Clip = b.Clip = clip;
        a.Play();
        b.Play();
        a.Play();
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
        _engine.Step();
        Assert.Single(_engine.Captured.Messages(LogLevel.Error), e => e.Contains("'broken'") && e.Contains("could not be decoded"));
    }
}
