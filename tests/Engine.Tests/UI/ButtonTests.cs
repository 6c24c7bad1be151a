using System.Numerics;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Input;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.UI;
using static Vorn.Engine.Tests.UI.UiScene;

namespace Vorn.Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private static readonly Vector2 OnButton = new(150, 150);
    private static readonly Vector2 Outside = new(600, 600);

    private readonly TestEngine _engine = new();
    private readonly Button _button;
    private readonly List<string> _calls = [];

    public ButtonTests()
    {
        EventSystem();
        Canvas canvas = Canvas();
        Add<Image>(canvas, "backdrop", 0, 0, 1280, 720);
        _button = Add<Image>(canvas, "button", 100, 100, 200, 100).GameObject.AddComponent<Button>();
        Add<Text>(_button, "label", 10, 10, 180, 80);
        _button.OnClick.AddListener(() => _calls.Add("click"));
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    private void MouseDown(Vector2 at, KeyCode button = KeyCode.Mouse0)
    {
        Input.Input.State.MousePosition = new Vector3(at, 0);
        Input.Input.State.PressKey(button);
        _engine.Step();
    }

    private void MouseUp(Vector2 at, KeyCode button = KeyCode.Mouse0)
    {
        Input.Input.State.MousePosition = new Vector3(at, 0);
        Input.Input.State.ReleaseKey(button);
        _engine.Step();
    }

    [Fact]
    public void Press_and_release_over_the_button_clicks_once_even_on_its_label()
    {
        MouseDown(new Vector2(150, 150));
        Assert.True(_button.IsPressed);
        Assert.Empty(_calls);
        MouseUp(new Vector2(250, 180));

        Assert.Equal(["click"], _calls);
        Assert.False(_button.IsPressed);
        _engine.Step(3);
        Assert.Single(_calls);
    }

    [Theory]
    [InlineData(150, 150, 600, 600)] // pressed on it, released elsewhere
    [InlineData(600, 600, 150, 150)] // pressed elsewhere, released on it
    public void A_press_and_release_that_do_not_both_land_on_the_button_do_not_click(float downX, float downY, float upX, float upY)
    {
        MouseDown(new Vector2(downX, downY));
        MouseUp(new Vector2(upX, upY));

        Assert.Empty(_calls);
        Assert.False(_button.IsPressed);
    }

    [Fact]
    public void Press_and_release_in_one_frame_still_click()
    {
        Input.Input.State.MousePosition = new Vector3(OnButton, 0);
        Input.Input.State.PressKey(KeyCode.Mouse0);
        Input.Input.State.ReleaseKey(KeyCode.Mouse0);
        _engine.Step();

        Assert.Equal(["click"], _calls);
    }

    [Fact]
    public void The_right_mouse_button_does_not_click()
    {
        MouseDown(OnButton, KeyCode.Mouse1);
        MouseUp(OnButton, KeyCode.Mouse1);

        Assert.Empty(_calls);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_under_a_disabling_group_does_not_click()
    {
        _button.Interactable = false;
        MouseDown(OnButton);
        MouseUp(OnButton);
        Assert.Empty(_calls);
        Assert.Equal(_button.DisabledColor, _button.TargetGraphic!.TintColor);

        _button.Interactable = true;
        CanvasGroup group = _button.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        MouseDown(OnButton);
        MouseUp(OnButton);
        Assert.Empty(_calls);

        group.Interactable = true;
        MouseDown(OnButton);
        MouseUp(OnButton);
        Assert.Equal(["click"], _calls);
        Assert.Equal(_button.NormalColor, _button.TargetGraphic!.TintColor);
    }

    [Fact]
    public void Listeners_run_in_order_a_failing_one_does_not_stop_the_rest_and_removed_ones_stay_silent()
    {
        void Second() => _calls.Add("second");
        _button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        _button.OnClick.AddListener(Second);
        _button.OnClick.AddListener(() => _calls.Add("third"));

        MouseDown(OnButton);
        MouseUp(OnButton);
        Assert.Equal(["click", "second", "third"], _calls);
        Assert.Contains(_engine.Captured.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));

        _calls.Clear();
        _button.OnClick.RemoveListener(Second);
        MouseDown(OnButton);
        MouseUp(OnButton);
        Assert.Equal(["click", "third"], _calls);
    }

    [Fact]
    public void A_finger_taps_the_button_the_way_the_mouse_does_when_no_mouse_is_present()
    {
        InputState state = Input.Input.State;
        state.MousePresent = false;
        state.SetTouches([new Touch(3, OnButton, Vector2.Zero, TouchPhase.Began)]);
        _engine.Step();
        state.SetTouches([new Touch(3, OnButton + new Vector2(5, 0), new Vector2(5, 0), TouchPhase.Moved)]);
        _engine.Step();
        state.SetTouches([new Touch(3, OnButton + new Vector2(5, 0), Vector2.Zero, TouchPhase.Ended)]);
        _engine.Step();
        state.SetTouches([]);
        _engine.Step();

        Assert.Equal(["click"], _calls);
    }

    [Fact]
    public void A_cancelled_touch_does_not_click()
    {
        InputState state = Input.Input.State;
        state.MousePresent = false;
        state.SetTouches([new Touch(0, OnButton, Vector2.Zero, TouchPhase.Began)]);
        _engine.Step();
        state.SetTouches([new Touch(0, OnButton, Vector2.Zero, TouchPhase.Canceled)]);
        _engine.Step();

        Assert.Empty(_calls);
        Assert.False(_button.IsPressed);
    }

    [Fact]
    public void A_second_press_soon_after_on_the_same_object_counts_as_a_double_press()
    {
        var counts = new List<int>();
        _button.GameObject.AddComponent<PressRecorder>().Counts = counts;

        MouseDown(OnButton);
        MouseUp(OnButton); // 0.1 s later
        MouseDown(OnButton);
        MouseUp(OnButton);
        _engine.Step(5);
        MouseDown(OnButton);

        Assert.Equal([1, 2, 1], counts);
    }

    [Fact]
    public void A_press_goes_to_the_backdrop_handler_not_to_the_button_when_it_lies_outside()
    {
        var counts = new List<int>();
        GameObjectOf("backdrop").AddComponent<PressRecorder>().Counts = counts;

        MouseDown(Outside);
        MouseDown(OnButton);

        Assert.Equal([1], counts);
    }

    private static GameObject GameObjectOf(string name) => GameObject.Find("Canvas/" + name)!;

    private sealed class PressRecorder : Behaviour, IPointerDownHandler
    {
        public List<int> Counts { get; set; } = [];

        public void OnPointerDown(PointerEventData eventData) => Counts.Add(eventData.ClickCount);
    }
}
