using System.Numerics;
using Vorn.Engine.UI;
using static Vorn.Engine.Tests.UI.UiScene;

namespace Vorn.Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly ScrollRect _scroll;
    private readonly Image _content;

    public ScrollRectTests()
    {
        EventSystem();
        Canvas canvas = Canvas();
        Image view = Add<Image>(canvas, "view", 100, 100, 400, 400);
        _scroll = view.GameObject.AddComponent<ScrollRect>();
        _content = Add<Image>(view, "content", 0, -1600, 400, 2000);
        _scroll.Content = _content.RectTransform;
        _scroll.Horizontal = false;
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    private float Y => _content.RectTransform.AnchoredPosition.Y;

    [Fact]
    public void Normalized_positions_run_from_the_bottom_edge_to_the_top_edge()
    {
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 5);
        _scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(0f, Y, 3);
        _scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(-400f, Y, 3);
        Assert.Equal(0.25f, _scroll.NormalizedPosition.Y, 5);
    }

    [Fact]
    public void Pulled_past_the_top_edge_it_resists_and_springs_back_after_the_release()
    {
        // Dragging down at the top: the content may follow only part of the way, then returns.
        new MouseTimeline().At(0, 300, 300, false).At(1, 300, 300, true).At(2, 300, 290, true).At(3, 300, 190, true)
            .At(4, 300, 190, false).Play(_engine, 5);
        float pulled = -1600 - Y;
        Assert.InRange(pulled, 1f, 99f);

        _engine.Step(30, 0.02);
        Assert.Equal(-1600f, Y, 1);
    }

    [Fact]
    public void A_flick_glides_on_and_slows_down()
    {
        _scroll.VerticalNormalizedPosition = 0.5f;
        float start = Y;
        new MouseTimeline().At(0, 300, 300, false).At(1, 300, 300, true).At(2, 300, 310, true).At(3, 300, 330, true)
            .At(4, 300, 350, true).At(5, 300, 350, false).Play(_engine, 6);
        float released = Y;
        Assert.True(_scroll.Velocity.Y > 0);

        _engine.Step(1, 0.01);
        float first = Y - released;
        _engine.Step(1, 0.01);
        float second = Y - released - first;
        Assert.True(first > 0 && second > 0 && second < first);
        Assert.True(released - start > 0);
    }

    [Fact]
    public void The_wheel_moves_the_content_and_a_clamped_view_stops_at_the_edge()
    {
        _scroll.MovementType = MovementType.Clamped;
        _scroll.VerticalNormalizedPosition = 0.5f;
        new MouseTimeline().At(0, 300, 300, false).At(1, 300, 300, false, wheel: -1).Play(_engine, 3);
        Assert.Equal(-800f + _scroll.ScrollSensitivity, Y, 3);

        new MouseTimeline().At(0, 300, 300, false).At(1, 300, 300, false, wheel: 100).Play(_engine, 3);
        Assert.Equal(-1600f, Y, 3);
        Assert.Equal(1f, _scroll.VerticalNormalizedPosition, 5);
    }
}
