using System.Numerics;
using Vorn.Engine.Input;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Tests.UI;
using Vorn.Engine.Timing;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Replay;

public sealed class InputReplayTests : IDisposable
{
    public void Dispose() => GameLoop.Reset();

    private const string Session = """
        { "frames": [
            { "frame": 1, "touches": [ { "id": 0, "x": 100, "y": 100, "phase": "Began" } ] },
            { "frame": 2, "touches": [ { "id": 0, "x": 130, "y": 90, "phase": "Moved" },
                                       { "id": 1, "x": 300, "y": 300, "phase": "Began" } ] },
            { "frame": 5, "touches": [ { "id": 0, "x": 130, "y": 90, "phase": "Ended" },
                                       { "id": 1, "x": 310, "y": 300, "phase": "Moved" } ] },
            { "frame": 6, "mouse": { "x": 20, "y": 30, "buttons": [0, 1], "wheel": -2 }, "keys": ["Space", "a"] },
            { "frame": 8, "mouse": { "buttons": [1] }, "keys": ["A"] },
            { "frame": 9, "mouse": { "x": 25, "y": 35, "buttons": [] }, "keys": [] }
        ] }
        """;

    /// <summary>What each frame's input looks like to a behaviour, as text.</summary>
    private sealed class InputLog : Behaviour
    {
        public List<string> Frames = [];

        protected override void Update()
        {
            var parts = new List<string>();
            for (int i = 0; i < Vorn.Engine.Input.Input.TouchCount; i++)
            {
                Touch t = Vorn.Engine.Input.Input.GetTouch(i);
                parts.Add($"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}+{t.DeltaPosition.X},{t.DeltaPosition.Y}");
            }
            Vector3 m = Vorn.Engine.Input.Input.MousePosition;
            parts.Add($"mouse {m.X},{m.Y} wheel {Vorn.Engine.Input.Input.MouseScrollDelta.Y}");
            foreach (KeyCode k in new[] { KeyCode.Mouse0, KeyCode.Mouse1, KeyCode.Space, KeyCode.A })
            {
                if (Vorn.Engine.Input.Input.GetKeyDown(k))
                    parts.Add(k + " down");
                if (Vorn.Engine.Input.Input.GetKey(k))
                    parts.Add(k + " held");
                if (Vorn.Engine.Input.Input.GetKeyUp(k))
                    parts.Add(k + " up");
            }
            Frames.Add(string.Join(" | ", parts));
        }
    }

    private static List<string> Replay(string json, int frames)
    {
        GameLoop.Reset(new EngineOptions { TimeSource = new ManualTimeSource(), Input = InputReplay.Parse(json) });
        InputLog log = new GameObject("log").AddComponent<InputLog>();
        new HeadlessHost { MaxFrames = frames, FrameRate = 0, FixedFrameDelta = 1.0 / 60 }.Run();
        return log.Frames;
    }

    [Fact]
    public void A_timeline_feeds_touches_mouse_and_keys_frame_by_frame()
    {
        List<string> frames = Replay(Session, 11);

        Assert.Equal("mouse 0,0 wheel 0", frames[0]);
        Assert.Equal("0:Began@100,100+0,0 | mouse 0,0 wheel 0", frames[1]);
        Assert.Equal("0:Moved@130,90+30,-10 | 1:Began@300,300+0,0 | mouse 0,0 wheel 0", frames[2]);
        Assert.Equal("0:Stationary@130,90+0,0 | 1:Stationary@300,300+0,0 | mouse 0,0 wheel 0", frames[3]);
        Assert.Equal("0:Ended@130,90+0,0 | 1:Moved@310,300+10,0 | mouse 0,0 wheel 0", frames[5]);
        Assert.Equal("1:Stationary@310,300+0,0 | mouse 20,30 wheel -2 | Mouse0 down | Mouse0 held | Mouse1 down | Mouse1 held | Space down | Space held | A down | A held", frames[6]);
        Assert.Equal("1:Stationary@310,300+0,0 | mouse 20,30 wheel 0 | Mouse0 held | Mouse1 held | Space held | A held", frames[7]);
        Assert.Equal("1:Stationary@310,300+0,0 | mouse 20,30 wheel 0 | Mouse0 up | Mouse1 held | Space up | A held", frames[8]);
        Assert.Equal("1:Stationary@310,300+0,0 | mouse 25,35 wheel 0 | Mouse1 up | A up", frames[9]);
        Assert.Equal("1:Stationary@310,300+0,0 | mouse 25,35 wheel 0", frames[10]);
    }

    [Fact]
    public void The_same_timeline_replays_the_same_input_twice()
    {
        Assert.Equal(Replay(Session, 12), Replay(Session, 12));
    }

    [Fact]
    public void A_replayed_tap_without_a_mouse_clicks_a_button()
    {
        const string tap = """
            { "mousePresent": false, "frames": [
                { "frame": 2, "touches": [ { "id": 0, "x": 150, "y": 150, "phase": "Began" } ] },
                { "frame": 3, "touches": [ { "id": 0, "x": 150, "y": 150, "phase": "Ended" } ] } ] }
            """;
        GameLoop.Reset(new EngineOptions { TimeSource = new ManualTimeSource(), Input = InputReplay.Parse(tap) });
        Canvas canvas = UiScene.Canvas();
        UiScene.EventSystem();
        Button button = UiScene.Add<Button>(canvas, "Play", 100, 100, 100, 100);
        button.GameObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        new HeadlessHost { MaxFrames = 6, FrameRate = 0 }.Run();

        Assert.Equal(1, clicks);
        Assert.False(Vorn.Engine.Input.Input.MousePresent);
    }

    [Theory]
    [InlineData("[]", "an object with a \"frames\" array")]
    [InlineData("""{ "frames": [ { "frame": 3 }, { "frame": 3 } ] }""", "entry 1: frame 3 does not come after frame 3")]
    [InlineData("""{ "frames": [ { "frame": -1 } ] }""", "frame -1 is negative")]
    [InlineData("""{ "frames": [ { "frame": 0, "touches": [ { "id": 0, "x": 1, "y": 1, "phase": "Pressed" } ] } ] }""", "'Pressed' is not a touch phase")]
    [InlineData("""{ "frames": [ { "frame": 0, "touches": [ { "id": 0, "x": 1, "y": 1, "phase": "7" } ] } ] }""", "'7' is not a touch phase")]
    [InlineData("""{ "frames": [ { "frame": 0, "keys": ["Hyper"] } ] }""", "'Hyper' is not a key")]
    [InlineData("""{ "frames": [ { "frame": 0, "mouse": { "buttons": [3] } } ] }""", "mouse buttons are 0, 1 and 2")]
    [InlineData("""{ "frames": [ { "touches": [] } ] }""", "entry 0: \"frame\" is missing")]
    [InlineData("""{ "frames": [ """, "session.json")]
    public void A_faulty_timeline_is_refused_with_the_fault_named(string json, string expected)
    {
        FormatException e = Assert.Throws<FormatException>(() => InputReplay.Parse(json, "session.json"));
        Assert.StartsWith("session.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
