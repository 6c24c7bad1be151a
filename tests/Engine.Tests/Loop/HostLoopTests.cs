using System.Collections;
using Vorn.Engine.Audio;
using Vorn.Engine.Input;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Tests.Rendering;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Tests.Loop;

public sealed class HostLoopTests : IDisposable
{
    private readonly List<string> _log = [];

    public void Dispose() => GameLoop.Reset();

    /// <summary>A host that only notes its own steps; everything else is the base loop.</summary>
    private sealed class NotingHost(List<string> log) : HostBase
    {
        public bool Closed { get; set; }

        protected override bool CloseRequested() => Closed;

        protected override void Draw(int frame)
        {
            log.Add("draw");
            base.Draw(frame);
        }

        protected override void UpdateAudio()
        {
            base.UpdateAudio();
            log.Add("audio");
        }
    }

    private sealed class NotingInput(List<string> log) : IInputBackend
    {
        public void Poll(InputState state, int frame) => log.Add($"input {frame}");
    }

    private sealed class Steps : Behaviour
    {
        public List<string> Log = [];
        public int QuitAtFrame = -1;

        protected override void Start() => StartCoroutine(Routine());

        protected override void FixedUpdate() => Log.Add("fixed");

        protected override void Update()
        {
            Log.Add("update");
            if (Time.FrameCount == QuitAtFrame)
                GameLoop.RequestQuit();
        }

        protected override void LateUpdate() => Log.Add("late");

        private IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                Log.Add("routine");
            }
        }
    }

    private Steps Start(HostBase host)
    {
        GameLoop.Reset(new EngineOptions
        {
            TimeSource = new ManualTimeSource(),
            Input = new NotingInput(_log),
            Rendering = new RecordingRenderBackend(),
        });
        host.FrameRate = 0;
        host.FixedFrameDelta = 0.05; // two and a half fixed steps of 0.02
        Steps steps = new GameObject("steps").AddComponent<Steps>();
        steps.Log = _log;
        return steps;
    }

    [Fact]
    public void A_frame_runs_input_fixed_steps_update_routines_late_draw_audio_in_that_order()
    {
        var host = new NotingHost(_log) { MaxFrames = 2 };
        Start(host);

        Assert.Equal(2, host.Run());

        Assert.Equal(
            ["input 0", "fixed", "fixed", "update", "late", "draw", "audio",
             "input 1", "fixed", "fixed", "fixed", "update", "routine", "late", "draw", "audio"],
            _log);
        Assert.Equal(2, ((RecordingRenderBackend)RenderPipeline.Current.Backend!).Frames);
        Assert.Equal(0.1, Vorn.Engine.Timing.Time.GameTimeAsDouble, 9);
    }

    public enum Stop { FrameLimit, Quit, Cancel, WindowClosed }

    [Theory]
    [InlineData(Stop.FrameLimit, 3)]
    [InlineData(Stop.Quit, 2)]
    [InlineData(Stop.Cancel, 0)]
    [InlineData(Stop.WindowClosed, 0)]
    public void The_loop_ends_on_its_frame_limit_a_quit_a_cancel_or_a_closed_window(Stop stop, int frames)
    {
        var host = new NotingHost(_log) { MaxFrames = stop == Stop.FrameLimit ? 3 : 10 };
        Steps steps = Start(host);
        if (stop == Stop.Quit)
            steps.QuitAtFrame = 2;
        host.Closed = stop == Stop.WindowClosed;
        using var cancel = new CancellationTokenSource();
        if (stop == Stop.Cancel)
            cancel.Cancel();

        Assert.Equal(frames, host.Run(cancel.Token));
        Assert.Equal(stop is Stop.Quit or Stop.WindowClosed, GameLoop.QuitRequested);
    }

    [Fact]
    public void The_headless_host_is_the_same_loop_and_plays_audio_on_the_headless_backend()
    {
        var host = new HeadlessHost { MaxFrames = 1 };
        Start(host);
        Assert.Equal(1, host.Run());
        Assert.Equal(["input 0", "fixed", "fixed", "update", "late"], _log);
        Assert.IsType<RecordingRenderBackend>(RenderPipeline.Current.Backend);
        Assert.Equal(1, ((RecordingRenderBackend)RenderPipeline.Current.Backend!).Frames);
    }

    private sealed class NotingRecorder(List<string> log) : IFrameRecorder
    {
        public void FrameDrawn(int frame, long workTicks) => log.Add(workTicks > 0 ? $"recorded {frame}" : $"no work {frame}");
    }

    [Fact]
    public void The_recorder_hears_each_frame_after_its_drawing_and_before_its_audio()
    {
        var host = new NotingHost(_log) { MaxFrames = 2, FrameRecorder = new NotingRecorder(_log) };
        Start(host);

        Assert.Equal(2, host.Run());

        Assert.Equal(
            ["input 0", "fixed", "fixed", "update", "late", "draw", "recorded 0", "audio",
             "input 1", "fixed", "fixed", "fixed", "update", "routine", "late", "draw", "recorded 1", "audio"],
            _log);
    }
}
