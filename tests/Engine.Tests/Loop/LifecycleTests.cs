using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Tests.Loop;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public LifecycleTests()
    {
        Recorder.Journal.Clear();
        Recorder.NextTag = "r";
    }

    public void Dispose() => _engine.Dispose();

    private static List<string> Take()
    {
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    /// <summary>Each scenario journals its hooks; "|" marks where a frame of 0.04 s begins.</summary>
    private static readonly Dictionary<string, Action<Action>> s_scenarios = new()
    {
        ["add, one frame"] = frame =>
        {
            new GameObject("a").AddComponent<Recorder>();
            frame();
        },
        ["add to inactive, frame, activate, frame"] = frame =>
        {
            var go = new GameObject("a");
            go.SetActive(false);
            go.AddComponent<Recorder>();
            frame();
            go.SetActive(true);
            frame();
        },
        ["disable, frame, enable, frame"] = frame =>
        {
            Recorder r = new GameObject("a").AddComponent<Recorder>();
            r.Enabled = false;
            frame();
            r.Enabled = true;
            frame();
        },
        ["destroy during update, frame"] = frame =>
        {
            Recorder r = new GameObject("a").AddComponent<Recorder>();
            r.On["Update"] = x => EngineObject.Destroy(x.GameObject);
            frame();
            frame();
        },
        ["pause, resume, focus lost, quit twice"] = _ =>
        {
            new GameObject("a").AddComponent<Recorder>();
            GameLoop.SetPaused(true);
            GameLoop.SetPaused(false);
            GameLoop.SetFocused(false);
            GameLoop.RequestQuit();
            GameLoop.RequestQuit();
        },
    };

    public static TheoryData<string, string> Expectations => new()
    {
        // Creation runs inside AddComponent; the first frame starts before any per-frame step; physics steps
        // (0.02 s each) come before the update, and late after it.
        { "add, one frame", "Awake OnEnable | Start FixedUpdate FixedUpdate Update LateUpdate" },
        // An inactive object's behaviour is created on first activation and runs from the next frame.
        { "add to inactive, frame, activate, frame", "| Awake OnEnable | Start FixedUpdate FixedUpdate Update LateUpdate" },
        // A disabled behaviour does not start until enabled.
        { "disable, frame, enable, frame", "Awake OnEnable OnDisable | OnEnable | Start FixedUpdate FixedUpdate Update LateUpdate" },
        // Destruction asked for in a frame happens at its end; a destroyed behaviour hears nothing more.
        { "destroy during update, frame", "Awake OnEnable | Start FixedUpdate FixedUpdate Update LateUpdate OnDisable OnDestroy |" },
        { "pause, resume, focus lost, quit twice", "Awake OnEnable Pause(True) Pause(False) Focus(False) Quit" },
    };

    [Theory]
    [MemberData(nameof(Expectations))]
    public void HooksRunInOrder(string scenario, string expected)
    {
        Recorder.NextTag = "r";
        var journal = new List<string>();
        s_scenarios[scenario](() =>
        {
            journal.AddRange(Take());
            journal.Add("|");
            _engine.Step(1, 0.04);
        });
        journal.AddRange(Take());
        Assert.Equal(expected, string.Join(' ', journal.Select(s => s.Replace("r.", ""))));
    }

    [Fact]
    public void AdditionsDuringAFrameTakeEffectNextFrame()
    {
        Recorder.NextTag = "a";
        Recorder first = new GameObject("first").AddComponent<Recorder>();
        first.On["Update"] = _ =>
        {
            if (Time.FrameCount == 1)
            {
                Recorder.NextTag = "b";
                new GameObject("second").AddComponent<Recorder>();
            }
        };
        Take();
        _engine.Step(1, 0.005);
        Assert.Equal(["a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate"], Take());
        _engine.Step(1, 0.005);
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Take());
    }

    [Fact]
    public void LateRunsAfterEveryBehavioursUpdate()
    {
        foreach (string tag in new[] { "a", "b", "c" })
        {
            Recorder.NextTag = tag;
            new GameObject(tag).AddComponent<Recorder>();
        }
        Take();
        _engine.Step(1, 0.01);
        List<string> frame = Take();
        int lastUpdate = frame.FindLastIndex(s => s.EndsWith(".Update"));
        int firstLate = frame.FindIndex(s => s.EndsWith(".LateUpdate"));
        Assert.True(lastUpdate < firstLate, string.Join(", ", frame));
        Assert.Equal(3, frame.Count(s => s.EndsWith(".Start")));
    }

    [Fact]
    public void AThrowingBehaviourIsLoggedAndTheFrameGoesOn()
    {
        Recorder.NextTag = "bad";
        Recorder bad = new GameObject("bad").AddComponent<Recorder>();
        bad.On["Update"] = _ => throw new InvalidOperationException("boom");
        Recorder.NextTag = "good";
        new GameObject("good").AddComponent<Recorder>();
        Take();

        _engine.Step(2, 0.01);

        List<string> journal = Take();
        Assert.Equal(2, journal.Count(s => s == "good.Update"));
        Assert.Equal(2, journal.Count(s => s == "bad.LateUpdate"));
        string[] errors = _engine.Captured.Messages(LogLevel.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("Recorder.Update on 'bad' failed", errors[0]);
        Assert.Contains("boom", errors[0]);
    }

    [Fact]
    public void PhysicsStepsFollowGameTimeAtTheFixedStep()
    {
        Recorder r = new GameObject("p").AddComponent<Recorder>();
        var deltas = new List<float>();
        r.On["FixedUpdate"] = _ => deltas.Add(Time.DeltaTime);
        Take();

        _engine.Step(1, 0.05); // 2 steps (0.04), 0.01 carried
        _engine.Step(1, 0.01); // 0.06 reached: 1 more
        _engine.Step(1, 0.005); // none
        Assert.Equal(3, deltas.Count);
        Assert.All(deltas, d => Assert.Equal(0.02f, d, 6));

        Time.TimeScale = 0; // frozen game time: no physics at all
        _engine.Step(5, 0.1);
        Assert.Equal(3, deltas.Count);
    }

    [Fact]
    public void DestroyingAnObjectDestroysItsChildrenAndComponents()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        Recorder r = child.AddComponent<Recorder>();
        Take();

        EngineObject.Destroy(parent); // outside a frame: at once

        Assert.Equal(["r.OnDisable", "r.OnDestroy"], Take());
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.True(r == null);
        Assert.Null(GameObject.Find("child"));
    }
}
