using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;
using Vorn.Engine.UI;
using Vorn.Shell.Ui;

namespace Vorn.Shell.Tests.Ui;

public sealed class ButtonLongPressTests : IDisposable
{
    private const float Eps = 1e-4f;
    private readonly UiRig _rig = new(frameSeconds: 0.01);
    private readonly List<(string What, double At)> _heard = [];
    private double _pressedAt;

    public void Dispose() => _rig.Dispose();

    private ButtonLongPress Button(Component parent)
    {
        ButtonLongPress button = _rig.Add<Image>(parent, "speed-up", 100, 100, 200, 100).GameObject.AddComponent<ButtonLongPressHub>();
        button.onLongClick.AddListener(what => _heard.Add((what, Time.GameTimeAsDouble - _pressedAt)));
        return button;
    }

    /// <summary>Press over the button at frame 10 and release after <paramref name="holdFrames"/> frames.</summary>
    private void Hold(int holdFrames, int moveAt = -1)
    {
        var timeline = new Timeline().Mouse(0, 150, 150, false).Mouse(10, 150, 150, true);
        if (moveAt >= 0)
            timeline.Mouse(moveAt, 150, 190, true).Mouse(moveAt + 2, 150, 230, true);
        timeline.Mouse(10 + holdFrames, 150, moveAt >= 0 ? 230 : 150, false);
        _pressedAt = _rig.TimeAt(_rig.Frame + 10);
        _rig.Play(timeline, 10 + holdFrames + 30);
    }

    [Fact]
    public void A_release_after_0_15_s_raises_Click_only()
    {
        Button(_rig.Canvas);
        Hold(15);
        Assert.Equal([("Click", 0.15)], _heard.Select(h => (h.What, Math.Round(h.At, 3))));
    }

    [Fact]
    public void A_hold_of_0_5_s_raises_LongClick_after_0_2_s_then_every_frame_from_0_3_s_and_no_Click()
    {
        ButtonLongPress button = Button(_rig.Canvas);
        Hold(50);

        Assert.DoesNotContain(_heard, h => h.What == "Click");
        Assert.All(_heard, h => Assert.Equal("LongClick", h.What));
        double first = _heard[0].At;
        Assert.InRange(first, 0.2 + Eps, 0.21 + Eps);
        double second = _heard[1].At;
        Assert.InRange(second, first + 0.1 + Eps, first + 0.11 + Eps);
        for (int i = 2; i < _heard.Count; i++)
            Assert.Equal(0.01, _heard[i].At - _heard[i - 1].At, 4);
        Assert.InRange(_heard[^1].At, 0.49 - Eps, 0.5 + Eps);
        Assert.False(button.isDown);
        Assert.False(button.isLoogPress);
    }

    [Fact]
    public void A_hold_that_slides_off_the_button_keeps_repeating_until_the_release()
    {
        Button(_rig.Canvas);
        var timeline = new Timeline().Mouse(0, 150, 150, false).Mouse(10, 150, 150, true).Mouse(20, 900, 600, true).Mouse(60, 900, 600, false);
        _pressedAt = _rig.TimeAt(10);
        _rig.Play(timeline, 80);

        Assert.True(_heard.Count > 10);
        Assert.InRange(_heard[^1].At, 0.49 - Eps, 0.5 + Eps);
    }

    [Fact]
    public void A_press_that_turns_into_a_drag_raises_nothing_when_released_before_0_2_s()
    {
        var scrollObject = _rig.Add<Image>(null, "scroll", 0, 0, 600, 400);
        ScrollRect scroll = scrollObject.GameObject.AddComponent<ScrollRect>();
        Image content = _rig.Add<Image>(scrollObject, "content", 0, 0, 600, 1200);
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Unrestricted;
        scroll.Inertia = false;
        Button(content);

        Hold(15, moveAt: 15);

        Assert.Empty(_heard);
        Assert.Equal(40f, content.RectTransform.AnchoredPosition.Y - 0f, 3);
    }
}
