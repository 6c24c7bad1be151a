using System.Numerics;
using Vorn.Engine.Input;
using Vorn.Engine.Loop;
using EngineInput = Vorn.Engine.Input.Input;

namespace Vorn.Engine.Desktop.Tests;

public sealed class MouseTouchEmulationTests : IDisposable
{
    private readonly InputState _state;
    private readonly MouseTouchEmulation _emulation = new();
    private readonly List<Touch> _touches = [];

    public MouseTouchEmulationTests()
    {
        GameLoop.Reset();
        _state = EngineInput.State;
    }

    public void Dispose() => GameLoop.Reset();

    /// <summary>One frame: the button events as the backend feeds them, then the touches, then the frame's end.</summary>
    private List<Touch> Frame(Vector2 mouse, bool press = false, bool release = false, bool ctrl = false, float wheel = 0)
    {
        if (press)
            _state.PressKey(KeyCode.Mouse0);
        if (release)
            _state.ReleaseKey(KeyCode.Mouse0);
        _emulation.Feed(_state, mouse, wheel, ctrl, _touches);
        var frame = new List<Touch>(_touches);
        GameLoop.Step(1.0 / 60); // downs and ups last until the end of the frame
        return frame;
    }

    [Fact]
    public void A_quick_click_begins_the_finger_this_frame_and_ends_it_the_next()
    {
        var at = new Vector2(100, 200);
        Assert.Equal([new Touch(0, at, Vector2.Zero, TouchPhase.Began)], Frame(at, press: true, release: true));
        Assert.Equal([new Touch(0, at, Vector2.Zero, TouchPhase.Ended)], Frame(at));
        Assert.Empty(Frame(at));
    }

    [Fact]
    public void A_held_drag_moves_finger_0_and_ends_where_released()
    {
        Assert.Equal(TouchPhase.Began, Frame(new Vector2(10, 10), press: true).Single().Phase);
        Assert.Equal(new Touch(0, new Vector2(30, 10), new Vector2(20, 0), TouchPhase.Moved), Frame(new Vector2(30, 10)).Single());
        Assert.Equal(TouchPhase.Stationary, Frame(new Vector2(30, 10)).Single().Phase);
        Assert.Equal(new Touch(0, new Vector2(40, 10), new Vector2(10, 0), TouchPhase.Ended), Frame(new Vector2(40, 10), release: true).Single());
    }

    [Fact]
    public void With_ctrl_held_at_the_press_a_second_finger_mirrors_the_first_about_the_press_point()
    {
        var press = new Vector2(500, 300);
        List<Touch> began = Frame(press, press: true, ctrl: true);
        Assert.Equal([new Touch(0, press, Vector2.Zero, TouchPhase.Began), new Touch(1, press, Vector2.Zero, TouchPhase.Began)], began);

        List<Touch> moved = Frame(new Vector2(560, 340), ctrl: false); // letting go of Ctrl mid-drag keeps the pinch
        Assert.Equal(new Touch(0, new Vector2(560, 340), new Vector2(60, 40), TouchPhase.Moved), moved[0]);
        Assert.Equal(new Touch(1, new Vector2(440, 260), new Vector2(-60, -40), TouchPhase.Moved), moved[1]);

        List<Touch> ended = Frame(new Vector2(560, 340), release: true);
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], ended.Select(t => t.Phase));
        Assert.Single(Frame(new Vector2(10, 10), press: true)); // the next press without Ctrl is one finger again
    }

    [Fact]
    public void A_wheel_turn_is_a_pinch_about_the_mouse()
    {
        var at = new Vector2(400, 400);
        List<Touch> began = Frame(at, wheel: 1);
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], began.Select(t => t.Phase));
        Assert.Equal(MouseTouchEmulation.PinchStart, Vector2.Distance(began[0].Position, began[1].Position), 3);
        List<Touch> spread = Frame(at);
        Assert.Equal(MouseTouchEmulation.PinchStart + MouseTouchEmulation.PinchPerNotch, Vector2.Distance(spread[0].Position, spread[1].Position), 3);
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], Frame(at).Select(t => t.Phase));
    }
}
