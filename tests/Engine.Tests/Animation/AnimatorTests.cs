using Vorn.Engine.Animation;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>Hears animation events the way an effect behaviour does, by operation name.</summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Heard = [];

        public void showMsg(string msg) => Heard.Add("msg " + msg);

        public void Hit(int damage) => Heard.Add("hit " + damage);

        public void Step() => Heard.Add("step");

        public void Land(AnimationEvent e) => Heard.Add("land " + e.FloatParameter);

        private void Secret() => Heard.Add("secret");

        public void Boom() => throw new InvalidOperationException("boom");

        public void TestMethod(int myName) => Heard.Add("test " + myName);
    }

    private sealed class SecondReceiver : Behaviour
    {
        public readonly List<string> Heard = [];

        public void Step() => Heard.Add("second step");
    }

    private static AnimationClip Clip(string name, float length, bool loop, params (float Time, string Function)[] events)
    {
        var clip = new AnimationClip(name) { Length = length, Loop = loop };
        foreach ((float time, string function) in events)
            clip.AddEvent(new AnimationEvent { Time = time, FunctionName = function, StringParameter = "s", IntParameter = 7, FloatParameter = 2.5f });
        return clip;
    }

    private (Animator Animator, Receiver Receiver) Make()
    {
        var go = new GameObject("hero");
        Receiver receiver = go.AddComponent<Receiver>();
        Animator animator = go.AddComponent<Animator>();
        return (animator, receiver);
    }

    [Fact]
    public void Integer_parameters_read_zero_until_set_and_drive_transitions()
    {
        (Animator animator, _) = Make();
        animator.AddState("Idle");
        animator.AddState("Walk");
        animator.AddState("Attack");
        animator.AddTransition("Idle", "Walk", "state", 2);
        animator.AddTransition(null, "Attack", "state", 3);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0, animator.GetInteger("state"));

        animator.SetInteger("state", 2);
        Assert.Equal(2, animator.GetInteger("state"));
        _engine.Step(1, 0.1);
        Assert.Equal("Walk", animator.CurrentStateName);

        animator.SetInteger("state", 3);
        _engine.Step(1, 0.1);
        Assert.Equal("Attack", animator.CurrentStateName);

        // A transition from any state does not re-enter its own target every frame.
        _engine.Step(3, 0.1);
        Assert.Equal(0.4f, animator.StateTime, 4);
    }

    [Fact]
    public void Play_starts_a_state_from_its_start_or_goes_on_with_one_playing()
    {
        (Animator animator, _) = Make();
        animator.AddState("Idle", Clip("idle", 2f, loop: true));
        animator.AddState("Attack", Clip("attack", 1f, loop: false));

        animator.Play("Attack");
        _engine.Step(3, 0.1);
        Assert.Equal(0.3f, animator.StateTime, 4);

        animator.Play("Attack"); // playing already: goes on
        Assert.Equal(0.3f, animator.StateTime, 4);

        animator.Play("Attack", -1, 0f); // from its start
        Assert.Equal(0f, animator.StateTime);
        animator.Play("Attack", 0, 0.5f);
        Assert.Equal(0.5f, animator.NormalizedTime, 4);

        animator.Play("Nowhere");
        Assert.Equal("Attack", animator.CurrentStateName);
        Assert.Contains("Animator on 'hero': no state named 'Nowhere' to play", _engine.Captured.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Clip_events_call_the_behaviours_operations_by_name_with_the_parameter_they_take()
    {
        (Animator animator, Receiver receiver) = Make();
        SecondReceiver second = animator.GameObject.AddComponent<SecondReceiver>();
        animator.AddState("Act", Clip("act", 1f, loop: false,
            (0f, "showMsg"), (0.25f, "Hit"), (0.55f, "Step"), (0.75f, "Land"), (0.8f, "Secret"), (1f, "TestMethod")));

        _engine.Step(1, 0.1);
        Assert.Equal(["msg s"], receiver.Heard); // an event at the very start counts on the first frame

        _engine.Step(4, 0.1); // to 0.5
        Assert.Equal(["msg s", "hit 7"], receiver.Heard);
        _engine.Step(1, 0.1); // to 0.6, past 0.55
        Assert.Equal(["msg s", "hit 7", "step"], receiver.Heard);
        Assert.Equal(["second step"], second.Heard); // every behaviour with the operation hears it

        _engine.Step(10, 0.1); // past the end: the rest once, the one at the end included
        Assert.Equal(["msg s", "hit 7", "step", "land 2.5", "secret", "test 7"], receiver.Heard);
        _engine.Step(5, 0.1);
        Assert.Equal(6, receiver.Heard.Count);
    }

    [Fact]
    public void A_repeating_clip_raises_its_events_on_every_play()
    {
        (Animator animator, Receiver receiver) = Make();
        animator.AddState("Walk", Clip("walk", 0.5f, loop: true, (0f, "Step"), (0.25f, "showMsg")));

        _engine.Step(10, 0.1); // 1.0 s: two whole plays

        Assert.Equal(["step", "msg s", "step", "msg s", "step"], receiver.Heard);
    }

    [Fact]
    public void An_event_nobody_takes_is_logged_and_a_failing_one_does_not_stop_the_others()
    {
        (Animator animator, Receiver receiver) = Make();
        animator.AddState("Act", Clip("act", 1f, loop: false, (0.1f, "Nobody"), (0.2f, "Boom"), (0.3f, "Step")));

        _engine.Step(5, 0.1);

        Assert.Contains("Animation event \"Nobody\" of clip \"act\" on 'hero' has no receiver", _engine.Captured.Messages(LogLevel.Warning));
        Assert.Contains(_engine.Captured.Entries, e => e.Message.Contains("Animation event \"Boom\" of clip \"act\" on 'hero' failed"));
        Assert.Equal(["step"], receiver.Heard);
    }

    private sealed class Restarter : Behaviour
    {
        public Animator? Animator;
        public int Restarts;

        public void Restart()
        {
            Restarts++;
            Animator!.Play("Other");
        }
    }

    [Fact]
    public void A_play_from_inside_an_event_ends_the_old_states_sweep()
    {
        var go = new GameObject("hero");
        Restarter restarter = go.AddComponent<Restarter>();
        Receiver receiver = go.AddComponent<Receiver>();
        Animator animator = go.AddComponent<Animator>();
        restarter.Animator = animator;
        animator.AddState("Act", Clip("act", 1f, loop: false, (0.1f, "Restart"), (0.2f, "Step")));
        animator.AddState("Other");

        _engine.Step(1, 0.5);

        Assert.Equal(1, restarter.Restarts);
        Assert.Empty(receiver.Heard);
        Assert.Equal("Other", animator.CurrentStateName);
    }

    [Fact]
    public void States_have_unique_names_and_transitions_name_existing_states()
    {
        (Animator animator, _) = Make();
        animator.AddState("Idle");
        Assert.Throws<ArgumentException>(() => animator.AddState("Idle"));
        Assert.Throws<ArgumentException>(() => animator.AddTransition("Idle", "Run", "state", 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip().Length = -1);
        Assert.True(animator.HasState("Idle"));
    }
}
