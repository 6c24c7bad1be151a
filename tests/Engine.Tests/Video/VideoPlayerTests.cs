using Vorn.Engine.Objects;
using Vorn.Engine.Video;

namespace Vorn.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly VideoPlayer _player = new GameObject("video").AddComponent<VideoPlayer>();
    private readonly List<string> _events = [];
    private readonly string _file = Path.GetTempFileName();

    public VideoPlayerTests()
    {
        _player.PrepareCompleted.Add(p => _events.Add("prepared"));
        _player.PlayStarted.Add(p => _events.Add("started"));
        _player.LoopPointReached.Add(p => _events.Add($"loop@{_engine.Time.Seconds:0.0}"));
        _player.ErrorReceived.Add((p, message) => _events.Add("error:" + message));
    }

    public void Dispose()
    {
        File.Delete(_file);
        _engine.Dispose();
    }

    [Fact]
    public void A_video_is_prepared_started_and_reaches_its_end_after_its_length()
    {
        _player.Url = new Uri(_file).AbsoluteUri;
        _player.Length = 0.45;
        _player.Play();
        Assert.Empty(_events);
        _engine.Step(1, 0.1);
        Assert.Equal(["prepared", "started"], _events);
        _engine.Step(5, 0.1);
        Assert.Equal(["prepared", "started", "loop@0.6"], _events);
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void A_looping_video_reports_each_loop_and_plays_on()
    {
        _player.Url = _file;
        _player.Length = 0.15;
        _player.IsLooping = true;
        _player.Play();
        _engine.Step(5, 0.1);
        Assert.Equal(["prepared", "started", "loop@0.3", "loop@0.5"], _events);
        Assert.True(_player.IsPlaying);
    }

    [Theory]
    [InlineData("", "error:No video source.")]
    [InlineData("/no/such/intro.mp4", "error:Cannot read file: /no/such/intro.mp4")]
    public void A_source_that_cannot_be_read_reports_an_error_and_never_starts(string url, string expected)
    {
        _player.Url = url;
        _player.Play();
        _engine.Step(3, 0.1);
        Assert.Equal([expected], _events);
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void A_video_of_unknown_length_ends_as_soon_as_it_starts()
    {
        _player.Url = _file;
        _player.Play();
        _engine.Step(1, 0.1);
        Assert.Equal(["prepared", "started", "loop@0.1"], _events);
    }
}
