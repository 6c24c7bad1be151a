using Vorn.Engine.Events;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Video;

/// <summary>
/// A video player stand-in: it decodes and shows nothing, but runs a video's life as the scripts see it.
/// <see cref="Prepare"/> checks the source (a local file must exist) and reports
/// <see cref="PrepareCompleted"/> or <see cref="ErrorReceived"/> at the next per-frame step;
/// <see cref="Play"/> reports <see cref="PlayStarted"/>, then the clock runs <see cref="Time"/> on, and at
/// <see cref="Length"/> (0 unless set: nothing to show, so the end comes at once)
/// <see cref="LoopPointReached"/> is reported, after which a looping player starts over and another stops.
/// Every event runs on the main thread in the player's per-frame step.
/// </summary>
public class VideoPlayer : Behaviour
{
    private bool _preparing;
    private bool _startPending;

    /// <summary>The video's address: a file path, a file:// address, or a web address (not fetched).</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Plays as soon as the player runs its first step.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The video's length in seconds; a decoder would read it, the stand-in takes it as given.</summary>
    public double Length { get; set; }

    /// <summary>Seconds played in the present loop.</summary>
    public double Time { get; set; }

    /// <summary>Speed of playing: 1 is the video's own speed.</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public CallbackList<VideoPlayerEventHandler> PrepareCompleted { get; } = new();

    public CallbackList<VideoPlayerEventHandler> PlayStarted { get; } = new();

    public CallbackList<VideoPlayerEventHandler> LoopPointReached { get; } = new();

    public CallbackList<VideoPlayerErrorEventHandler> ErrorReceived { get; } = new();

    /// <summary>Checks the source; the answer comes at the next per-frame step.</summary>
    public void Prepare()
    {
        if (!IsPrepared)
            _preparing = true;
    }

    /// <summary>Plays from where it is (preparing first when needed).</summary>
    public void Play()
    {
        Prepare();
        if (!IsPlaying || IsPaused)
        {
            _startPending = !IsPaused;
            IsPlaying = true;
            IsPaused = false;
        }
    }

    /// <summary>Holds the video where it is.</summary>
    public void Pause()
    {
        if (IsPlaying)
            IsPaused = true;
    }

    /// <summary>Stops and goes back to the start; the next <see cref="Play"/> prepares again.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        IsPrepared = false;
        _preparing = false;
        _startPending = false;
        Time = 0;
    }

    protected override void Start()
    {
        if (PlayOnAwake)
            Play();
    }

    protected override void Update()
    {
        if (_preparing)
        {
            _preparing = false;
            string? problem = Check();
            if (problem is not null)
            {
                IsPlaying = false;
                _startPending = false;
                ErrorReceived.Invoke((this, problem), static (handler, e) => handler(e.Item1, e.problem));
                return;
            }
            IsPrepared = true;
            PrepareCompleted.Invoke(this, static (handler, p) => handler(p));
        }
        if (!IsPlaying || IsPaused || !IsPrepared)
            return;
        if (_startPending)
        {
            _startPending = false;
            PlayStarted.Invoke(this, static (handler, p) => handler(p));
            if (!IsPlaying)
                return;
        }
        else
        {
            Time += Timing.Time.DeltaTime * PlaybackSpeed;
        }
        if (Time >= Length)
        {
            LoopPointReached.Invoke(this, static (handler, p) => handler(p));
            Time = 0;
            if (!IsLooping)
                IsPlaying = false;
        }
    }

    private string? Check()
    {
        if (string.IsNullOrEmpty(Url))
            return "No video source.";
        string path = Url;
        if (Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri))
        {
            if (!uri.IsFile)
                return null;
            path = uri.LocalPath;
        }
        return File.Exists(path) ? null : $"Cannot read file: {path}";
    }
}
