using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;
using Vorn.Engine.Tweening;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly Transform _t = new GameObject("mover").Transform;
    private readonly List<string> _events = [];

    public void Dispose() => _engine.Dispose();

    private static void Near(float expected, float actual) => Assert.Equal(expected, actual, 4);

    [Fact]
    public void A_linear_move_reaches_its_end_after_its_duration_and_is_then_killed()
    {
        Tween tween = _t.DOMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => _events.Add("done"));
        // Made outside a frame, the library's object joins the next one, and the tween runs from it.
        _engine.Step(1, 0.25);
        Near(2.5f, _t.Position.X);
        _engine.Step(1, 0.25);
        Near(5f, _t.Position.X);
        _engine.Step(2, 0.25);
        Near(10, _t.Position.X);
        Assert.Equal(["done"], _events);
        Assert.False(tween.IsActive());
        _engine.Step(2, 0.25);
        Assert.Equal(["done"], _events);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutExpo, 1f, 1f)]
    [InlineData(Ease.InExpo, 0f, 0f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 1f, 1f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.InBack, 0f, 0f)]
    public void The_easing_curves_give_their_known_values(Ease ease, float t, float expected)
    {
        Near(expected, EaseCurves.Evaluate(ease, t));
    }

    [Fact]
    public void Back_overshoots_its_end_on_the_way()
    {
        float peak = Enumerable.Range(1, 99).Max(i => EaseCurves.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(peak, 1.09f, 1.11f);
    }

    [Fact]
    public void A_delay_is_waited_before_the_start_value_is_taken()
    {
        _t.DOLocalMoveX(4, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => _events.Add("start:" + _t.LocalPosition.X));
        _engine.Step(1, 0.25);
        _t.LocalPosition = new Vector3(2, 0, 0);
        _engine.Step(1, 0.2);
        Assert.Empty(_events);
        Near(2, _t.LocalPosition.X);
        _engine.Step(1, 0.3);
        Assert.Equal(["start:2"], _events);
        Near(2.5f, _t.LocalPosition.X);
    }

    [Fact]
    public void Yoyo_loops_go_back_and_forth_and_report_each_loop_end()
    {
        _t.DOScaleX(3, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo)
            .OnStepComplete(() => _events.Add("loop")).OnComplete(() => _events.Add("done"));
        _engine.Step(2, 0.25);
        Near(2, _t.LocalScale.X);
        _engine.Step(4, 0.25);
        Near(2, _t.LocalScale.X);
        Assert.Equal(["loop"], _events);
        _engine.Step(2, 0.25);
        Near(1, _t.LocalScale.X);
        Assert.Equal(["loop", "loop"], _events);
        _engine.Step(6, 0.25);
        Near(3, _t.LocalScale.X);
        Assert.Equal(["loop", "loop", "loop", "done"], _events);
    }

    [Fact]
    public void Restart_loops_jump_back_and_incremental_loops_go_on()
    {
        Transform other = new GameObject("other").Transform;
        _t.DOMoveY(1, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        other.DOMoveY(1, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        _engine.Step(7, 0.25);
        Near(0.75f, _t.Position.Y);
        Near(1.75f, other.Position.Y);
        _engine.Step(8, 0.25);
        Near(0.75f, _t.Position.Y);
        Near(3f, other.Position.Y);
    }

    [Fact]
    public void An_unscaled_tween_runs_while_game_time_stands_still()
    {
        Transform other = new GameObject("other").Transform;
        _t.DOMoveX(1, 1f).SetEase(Ease.Linear).SetUpdate(true);
        other.DOMoveX(1, 1f).SetEase(Ease.Linear);
        _engine.Step(1, 0.1);
        Time.TimeScale = 0;
        _engine.Step(2, 0.25);
        Near(0.6f, _t.Position.X);
        Near(0.1f, other.Position.X);
        Time.TimeScale = 1;
    }

    [Fact]
    public void A_sequence_runs_appended_joined_and_inserted_tweens_and_callbacks_in_time_order()
    {
        Sequence s = DOTween.Sequence();
        s.AppendCallback(() => _events.Add("begin"))
            .Append(_t.DOMoveX(2, 1f).SetEase(Ease.Linear))
            .Join(_t.DOScaleY(3, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => _events.Add("after-interval:" + _t.Position.X))
            // Starts from where the first move left the object.
            .Append(_t.DOMoveX(4, 1f).SetEase(Ease.Linear))
            .Insert(0.25f, _t.DOMoveZ(1, 0.25f).SetEase(Ease.Linear).OnComplete(() => _events.Add("z")));
        s.OnComplete(() => _events.Add("done"));
        Assert.Equal(2.5f, s.Duration());

        _engine.Step(1, 0.1);
        Assert.Equal(["begin"], _events);
        Near(0.2f, _t.Position.X);
        _engine.Step(2, 0.25);
        Near(1.2f, _t.Position.X);
        Near(2.2f, _t.LocalScale.Y);
        Assert.Equal(["begin", "z"], _events);
        _engine.Step(4, 0.25);
        Assert.Equal(["begin", "z", "after-interval:2"], _events);
        Near(2.2f, _t.Position.X);
        _engine.Step(2, 0.2);
        Near(3f, _t.Position.X);
        _engine.Step(2, 0.25);
        Near(4f, _t.Position.X);
        Assert.Equal(["begin", "z", "after-interval:2", "done"], _events);
    }

    [Fact]
    public void A_restarting_sequence_puts_shared_values_back_to_the_first_tweens_start()
    {
        Sequence s = DOTween.Sequence();
        s.Append(_t.DOMoveX(1, 1f).SetEase(Ease.Linear)).Append(_t.DOMoveX(3, 1f).SetEase(Ease.Linear)).SetLoops(2, LoopType.Restart);
        s.OnStepComplete(() => _events.Add("loop"));
        _engine.Step(9, 0.25);
        Assert.Equal(["loop"], _events);
        Near(0.25f, _t.Position.X);
    }

    [Fact]
    public void Kill_by_target_stops_its_tweens_and_complete_jumps_to_the_end()
    {
        Tween a = _t.DOMoveX(5, 1f).OnKill(() => _events.Add("killed"));
        _engine.Step(1, 0.1);
        Assert.Equal(1, _t.DOKill());
        Assert.Equal(["killed"], _events);
        Assert.False(a.IsActive());
        _t.DOMoveX(7, 1f).OnComplete(() => _events.Add("done"));
        _t.DOKill(complete: true);
        Near(7, _t.Position.X);
        Assert.Equal(["killed", "done"], _events);
        _engine.Step(2, 0.1);
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_is_killed_without_touching_it()
    {
        Tween tween = _t.DOMoveX(5, 1f);
        _engine.Step(1, 0.1);
        EngineObject.Destroy(_t.GameObject);
        _engine.Step(2, 0.1);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_goes_on()
    {
        _t.DOMoveX(1, 0.2f).OnStart(() => throw new InvalidOperationException("boom")).OnComplete(() => _events.Add("done"));
        _engine.Step(4, 0.1);
        Assert.Equal(["done"], _events);
        Assert.Contains(_engine.Captured.Entries, e => e.Message.Contains("Tween callback failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Fades_colours_and_rectangles_of_ui_and_sprites()
    {
        var go = new GameObject("ui", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        var group = go.AddComponent<CanvasGroup>();
        var sprite = new GameObject("sprite").AddComponent<Vorn.Engine.Rendering.SpriteRenderer>();
        var rect = (RectTransform)go.Transform;
        image.DOFade(0, 1f).SetEase(Ease.Linear);
        group.DOFade(0.5f, 1f).SetEase(Ease.Linear);
        sprite.DOColor(new Color(0, 0, 0, 1), 1f).SetEase(Ease.Linear);
        rect.DOAnchorPos(new Vector2(100, 50), 1f).SetEase(Ease.Linear);
        rect.SizeDelta = new Vector2(100, 100);
        rect.DOSizeDelta(new Vector2(20, 20), 1f).SetEase(Ease.Linear);
        _engine.Step(2, 0.25);
        Near(0.5f, image.Color.A);
        Near(0.75f, group.Alpha);
        Near(0.5f, sprite.Color.R);
        Assert.Equal(new Vector2(50, 25), rect.AnchoredPosition);
        Assert.Equal(new Vector2(60, 60), rect.SizeDelta);
    }

    [Fact]
    public void From_shows_the_from_value_at_once_and_runs_to_the_present_value()
    {
        _t.LocalScale = new Vector3(2);
        ((Tweener)_t.DOScale(0, 1f).SetEase(Ease.Linear)).From();
        Near(0, _t.LocalScale.X);
        _engine.Step(2, 0.25);
        Near(1, _t.LocalScale.X);
    }

    [Fact]
    public void Fast_rotation_takes_the_short_way()
    {
        _t.EulerAngles = new Vector3(0, 350, 0);
        _t.DORotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        _engine.Step(2, 0.25);
        float y = EulerAngles.Wrap(_t.EulerAngles.Y + 180) - 180;
        Assert.InRange(y, -0.01f, 0.01f);
    }

    [Fact]
    public void A_frame_routine_waits_for_a_tweens_completion()
    {
        var host = new GameObject("host").AddComponent<Host>();
        Tween tween = _t.DOMoveX(1, 0.5f);
        host.StartCoroutine(Wait(tween));
        _engine.Step(1, 0.25);
        Assert.Empty(_events);
        _engine.Step(2, 0.25);
        Assert.Equal(["waited:1"], _events);
    }

    private System.Collections.IEnumerator Wait(Tween tween)
    {
        yield return tween.WaitForCompletion();
        _events.Add("waited:" + _t.Position.X);
    }

    [Fact]
    public void A_manual_tween_moves_only_when_told_and_a_paused_one_not_at_all()
    {
        Transform other = new GameObject("other").Transform;
        _t.DOMoveX(1, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Manual);
        Tween paused = other.DOMoveX(1, 1f).SetEase(Ease.Linear).Pause();
        _engine.Step(2, 0.25);
        Near(0, _t.Position.X);
        DOTween.ManualUpdate(0.5f, 0.5f);
        Near(0.5f, _t.Position.X);
        Near(0, other.Position.X);
        paused.Play();
        _engine.Step(1, 0.25);
        Near(0.25f, other.Position.X);
    }

    [Fact]
    public void A_tween_added_to_a_running_sequence_is_refused_with_a_warning_and_plays_alone()
    {
        Sequence s = DOTween.Sequence().AppendInterval(1f);
        _engine.Step(1, 0.25);
        Tween late = _t.DOMoveX(1, 0.5f).SetEase(Ease.Linear);
        s.Append(late);
        Assert.Equal(1f, s.Duration());
        Assert.Contains(_engine.Captured.Entries, e => e.Message.StartsWith("A tween joins a sequence only", StringComparison.Ordinal));
        _engine.Step(1, 0.25);
        Near(0.5f, _t.Position.X);
    }

    [Fact]
    public void A_punch_swings_out_and_comes_back_to_where_it_began()
    {
        _t.LocalScale = Vector3.One;
        _t.DOPunchScale(new Vector3(1, 1, 0), 1f, vibrato: 2);
        _engine.Step(1, 0.25);
        // sin(2·π·0.25) · (1 − 0.25) = 0.75 of the punch.
        Near(1.75f, _t.LocalScale.X);
        Near(1f, _t.LocalScale.Z);
        _engine.Step(3, 0.25);
        Near(1f, _t.LocalScale.X);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_and_ends_still()
    {
        _t.LocalPosition = new Vector3(5, 5, 5);
        _t.DOShakePosition(1f, strength: 2f, vibrato: 20);
        float widest = 0;
        for (int i = 0; i < 20; i++)
        {
            _engine.Step(1, 0.05);
            Vector3 offset = _t.LocalPosition - new Vector3(5, 5, 5);
            Assert.Equal(0f, offset.Z);
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y)));
        }
        Assert.InRange(widest, 0.1f, 2f);
        Assert.Equal(new Vector3(5, 5, 5), _t.LocalPosition);
    }

    [Fact]
    public void Text_is_typed_in_over_the_duration()
    {
        var text = new GameObject("label", typeof(RectTransform)).AddComponent<Text>();
        text.Value = "Hel";
        text.DOText("Hello!", 1f).SetEase(Ease.Linear);
        Assert.Equal("Hel", text.Value);
        _engine.Step(2, 0.25);
        // Half way from the three characters kept to six: 4.5, which rounds to even.
        Assert.Equal("Hell", text.Value);
        _engine.Step(2, 0.25);
        Assert.Equal("Hello!", text.Value);
    }

    [Fact]
    public void A_restarted_tween_plays_again_from_its_start_and_a_callback_only_sequence_runs_once_per_play()
    {
        Tween move = _t.DOMoveX(2, 0.5f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => _events.Add("move"));
        Sequence calls = DOTween.Sequence().AppendCallback(() => _events.Add("call"));
        calls.SetAutoKill(false);
        _engine.Step(2, 0.25);
        Assert.Equal(["call", "move"], _events);
        move.Restart();
        calls.Restart();
        Near(0, _t.Position.X);
        Assert.Equal(["call", "move"], _events);
        _engine.Step(2, 0.25);
        Assert.Equal(["call", "move", "call", "move"], _events);
    }

    [Fact]
    public void An_update_runs_its_update_callback_then_loop_ends_then_completion()
    {
        _t.DOMoveX(1, 0.25f).SetLoops(2).SetEase(Ease.Linear)
            .OnUpdate(() => _events.Add("update:" + _t.Position.X))
            .OnStepComplete(() => _events.Add("loop"))
            .OnComplete(() => _events.Add("done"));
        _engine.Step(1, 0.125);
        _engine.Step(1, 0.25);
        _engine.Step(1, 0.25);
        Assert.Equal(["update:0.5", "update:0.5", "loop", "update:1", "loop", "done"], _events);
    }

    private sealed class Host : Behaviour
    {
    }
}
