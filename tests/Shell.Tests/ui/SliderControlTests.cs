using Vorn.Engine.UI;
using Vorn.Shell.Ui;

namespace Vorn.Shell.Tests.Ui;

public sealed class SliderControlTests : IDisposable
{
    private const float B = 1f / 7f;
    private readonly UiRig _rig = new();
    private readonly ScrollRect _scroll;
    private readonly SliderControl _slider;
    private readonly EndDragProbe _probe;

    public SliderControlTests()
    {
        // Twelve pages of 100 pixels, five visible: 700 pixels to scroll, 100 from page to page.
        Image pages = _rig.Add<Image>(null, "heroes", 0, 0, 500, 300);
        _scroll = pages.GameObject.AddComponent<ScrollRect>();
        _scroll.Content = _rig.Add<Image>(pages, "strip", 0, 0, 1200, 300).RectTransform;
        _scroll.Vertical = false;
        _scroll.MovementType = MovementType.Unrestricted;
        _scroll.Inertia = false;
        _slider = pages.GameObject.AddComponent<SliderControlHub>();
        _slider.m_ScrollRect = _scroll;
        _probe = pages.GameObject.AddComponent<EndDragProbe>();
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>Drags the strip left by <paramref name="pixels"/> past the drag threshold, and lets go.</summary>
    private void DragLeft(float pixels) => _rig.Play(new Timeline().Mouse(0, 400, 150, false).Mouse(1, 400, 150, true)
        .Mouse(3, 390, 150, true).Mouse(5, 390 - pixels, 150, true).Mouse(7, 390 - pixels, 150, false), 8);

    [Theory]
    [InlineData(140, 0.2f, 2, B)]
    [InlineData(154, 0.22f, 3, 2 * B)]
    [InlineData(735, 1.05f, 12, 1f)]
    public void An_end_drag_picks_the_nearest_page_or_the_last_on_overscroll(float pixels, float position, int page, float target)
    {
        DragLeft(pixels);

        // The snap starts at the release; one frame of it has run.
        Assert.Equal(page, _slider.curIndex);
        Assert.Equal(target, _slider.TargetValue, 5);
        Assert.True(_slider.IsMoving);
        Assert.Equal(position, _probe.Positions.Single(), 4);
    }

    [Fact]
    public void The_snap_ends_by_setting_the_exact_target_once_within_0_01()
    {
        DragLeft(140);
        float before = float.NaN;
        for (int i = 0; i < 300 && _slider.IsMoving; i++)
        {
            before = _scroll.HorizontalNormalizedPosition;
            _rig.Step();
        }

        Assert.False(_slider.IsMoving);
        Assert.InRange(MathF.Abs(before - B), 1e-4f, 0.01f);
        Assert.Equal(B, _scroll.HorizontalNormalizedPosition, 5);
    }

    [Fact]
    public void goToPanalByIndex_snaps_to_that_page()
    {
        _slider.goToPanalByIndex(4);
        _rig.Step(300);

        Assert.Equal(4, _slider.curIndex);
        Assert.Equal(3 * B, _scroll.HorizontalNormalizedPosition, 5);
    }

    private sealed class EndDragProbe : Vorn.Engine.Objects.Behaviour, Vorn.Engine.EventSystems.IEndDragHandler
    {
        public List<float> Positions { get; } = [];

        public void OnEndDrag(Vorn.Engine.EventSystems.PointerEventData eventData) =>
            Positions.Add(GameObject.GetComponent<ScrollRect>()!.HorizontalNormalizedPosition);
    }

    [Fact]
    public void Without_more_pages_than_shown_no_target_can_be_computed()
    {
        _slider.childNum = 5;
        Assert.Throws<InvalidOperationException>(() => _slider.goToPanalByIndex(2));
    }
}
