using System.Numerics;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Objects;
using Vorn.Engine.UI;
using static Vorn.Engine.Tests.UI.UiScene;

namespace Vorn.Engine.Tests.UI;

public sealed class DragEventTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly Recorder _handler;
    private readonly Recorder _drop;

    public DragEventTests()
    {
        EventSystem();
        Canvas canvas = Canvas();
        Image backdrop = Add<Image>(canvas, "backdrop", 0, 0, 1280, 720);
        _drop = backdrop.GameObject.AddComponent<Recorder>();
        Image panel = Add<Image>(canvas, "panel", 100, 100, 400, 400);
        _handler = panel.GameObject.AddComponent<Recorder>();
        // The press lands on a child without handlers: the events go up to the panel.
        Add<Image>(panel, "icon", 50, 50, 100, 100);
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>Records every UI event it hears with the pointer record's state.</summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
    {
        public List<string> Heard { get; } = [];

        private void Note(string what, PointerEventData e) =>
            Heard.Add($"{what} {e.Position.X},{e.Position.Y} d{e.Delta.X},{e.Delta.Y}{(e.Dragging ? " dragging" : "")}");

        public void OnPointerEnter(PointerEventData e) => Heard.Add("enter");

        public void OnPointerExit(PointerEventData e) => Heard.Add("exit");

        public void OnPointerDown(PointerEventData e) => Note("down", e);

        public void OnPointerUp(PointerEventData e) => Note("up", e);

        public void OnBeginDrag(PointerEventData e) => Note("begin", e);

        public void OnDrag(PointerEventData e) => Note("drag", e);

        public void OnEndDrag(PointerEventData e) => Note("end", e);

        public void OnDrop(PointerEventData e) => Note("drop", e);

        public void OnScroll(PointerEventData e) => Heard.Add($"scroll {e.ScrollDelta.Y}");
    }

    [Fact]
    public void A_press_that_moves_less_than_the_threshold_is_no_drag()
    {
        new MouseTimeline().At(0, 200, 200, false).At(1, 200, 200, true).At(2, 209, 200, true).At(3, 209, 200, false).Play(_engine, 5);

        Assert.Equal(["enter", "down 200,200 d0,0", "up 209,200 d0,0"], _handler.Heard);
    }

    [Fact]
    public void A_drag_begins_at_the_threshold_and_goes_to_the_nearest_handler_up_the_hierarchy_then_drops()
    {
        new MouseTimeline().At(0, 200, 200, false).At(1, 200, 200, true).At(2, 210, 200, true)
            .At(3, 230, 195, true).At(4, 700, 600, true).At(5, 700, 600, false).Play(_engine, 7);

        Assert.Equal([
            "enter",
            "down 200,200 d0,0",
            "begin 210,200 d10,0",
            "drag 210,200 d10,0 dragging",
            "drag 230,195 d20,-5 dragging",
            "exit",
            "drag 700,600 d470,405 dragging",
            "up 700,600 d0,0 dragging",
            "end 700,600 d0,0 dragging",
        ], _handler.Heard);
        Assert.Contains("drop 700,600 d0,0 dragging", _drop.Heard);
    }

    [Fact]
    public void The_wheel_goes_to_the_nearest_scroll_handler_under_the_mouse()
    {
        new MouseTimeline().At(0, 200, 200, false).At(2, 200, 200, false, wheel: -2).Play(_engine, 4);

        Assert.Equal(["enter", "scroll -2"], _handler.Heard);
    }

    [Fact]
    public void A_hit_test_filter_that_refuses_hides_the_graphics_below_it()
    {
        Image panel = _handler.GameObject.GetComponent<Image>()!;
        Filter filter = panel.GameObject.AddComponent<Filter>();
        Assert.Equal("icon", HitNames(new Vector2(200, 200))[0]);
        filter.Valid = false;
        Assert.Equal(["backdrop"], HitNames(new Vector2(200, 200)));
        filter.Enabled = false;
        Assert.Equal("icon", HitNames(new Vector2(200, 200))[0]);
    }

    private sealed class Filter : Behaviour, ICanvasRaycastFilter
    {
        public bool Valid { get; set; } = true;

        public bool IsRaycastLocationValid(Vector2 sp, Vorn.Engine.Rendering.Camera? eventCamera) => Valid;
    }
}
