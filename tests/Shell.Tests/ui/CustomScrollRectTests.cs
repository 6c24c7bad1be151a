using Vorn.Engine.UI;
using Vorn.Shell.Ui;

namespace Vorn.Shell.Tests.Ui;

public sealed class CustomScrollRectTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly Image _outerContent;
    private readonly Image _innerContent;
    private readonly CustomScrollRect _inner;

    public CustomScrollRectTests()
    {
        Image outer = _rig.Add<Image>(null, "outer", 0, 0, 600, 600);
        ScrollRect outerScroll = outer.GameObject.AddComponent<ScrollRect>();
        _outerContent = _rig.Add<Image>(outer, "outer content", 0, 0, 600, 2000);
        Configure(outerScroll, _outerContent, horizontal: false);

        Image inner = _rig.Add<Image>(_outerContent, "inner", 0, 100, 600, 200);
        _inner = inner.GameObject.AddComponent<CustomScrollRectHub>();
        _innerContent = _rig.Add<Image>(inner, "inner content", 0, 0, 2000, 200);
        Configure(_inner, _innerContent, horizontal: true);
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    private static void Configure(ScrollRect scroll, Image content, bool horizontal)
    {
        scroll.Content = content.RectTransform;
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        scroll.MovementType = MovementType.Unrestricted;
        scroll.Inertia = false;
    }

    [Theory]
    [InlineData(3, 20, 90, 10, true)] // starts mostly vertical, then turns horizontal: the outer view all along
    [InlineData(20, 3, 5, 60, false)] // starts mostly horizontal: the inner view, even when it turns vertical
    [InlineData(15, 15, 40, 30, true)] // a diagonal counts as vertical
    public void The_first_movement_of_a_drag_decides_which_view_scrolls(float dx1, float dy1, float dx2, float dy2, bool outerScrolls)
    {
        var t = new Timeline().Mouse(0, 300, 200, false).Mouse(1, 300, 200, true)
            .Mouse(3, 300 + dx1, 200 + dy1, true)
            .Mouse(5, 300 + dx1 + dx2, 200 + dy1 + dy2, true)
            .Mouse(7, 300 + dx1 + dx2, 200 + dy1 + dy2, false);
        _rig.Play(t, 10);

        Assert.Equal(_inner.m_parent, _outerContent.Transform.Parent!.GameObject);
        Assert.Equal(outerScrolls ? Direction.Vertical : Direction.Horizontal, _inner.m_BeginDragDirection);
        // The begin drag takes the pointer where it is; what follows moves the view that took the drag.
        Assert.Equal(outerScrolls ? dy2 : 0f, _outerContent.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(outerScrolls ? 0f : dx2, _innerContent.RectTransform.AnchoredPosition.X, 3);
        Assert.False(_inner.IsDragging);
    }

    [Fact]
    public void The_wheel_over_the_inner_view_follows_the_axis_of_the_last_drag()
    {
        _rig.Play(new Timeline().Mouse(0, 300, 200, false).Mouse(1, 300, 200, true).Mouse(3, 302, 220, true)
            .Mouse(5, 302, 220, false), 7);
        float before = _outerContent.RectTransform.AnchoredPosition.Y;
        _rig.Play(new Timeline().Mouse(0, 300, 200, false), 1);
        Vorn.Engine.Input.Input.State.MouseScrollDelta = new System.Numerics.Vector2(0, -1);
        _rig.Step();

        Assert.Equal(before + _inner.ScrollSensitivity, _outerContent.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(0f, _innerContent.RectTransform.AnchoredPosition.X, 3);
    }
}
