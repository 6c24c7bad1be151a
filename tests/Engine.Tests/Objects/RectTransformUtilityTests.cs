using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Objects;

public sealed class RectTransformUtilityTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly RectTransform _rect;

    public RectTransformUtilityTests()
    {
        _rect = (RectTransform)new GameObject("panel", typeof(RectTransform)).Transform;
        _rect.SizeDelta = new Vector2(50, 20);
        _rect.Position = new Vector3(100, 100, 0);
    }

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(110f, 105f, true)]
    [InlineData(125f, 110f, true)]
    [InlineData(126f, 100f, false)]
    [InlineData(100f, 89f, false)]
    public void On_an_overlay_a_screen_point_is_tested_in_the_rectangles_own_space(float x, float y, bool inside)
    {
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(_rect, new Vector2(x, y), null));
    }

    [Fact]
    public void The_local_point_is_measured_from_the_pivot_and_follows_scale()
    {
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(_rect, new Vector2(110, 105), null, out Vector2 local));
        Assert.Equal(new Vector2(10, 5), local);
        _rect.LocalScale = new Vector3(2, 2, 1);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(_rect, new Vector2(110, 105), null, out local);
        Assert.Equal(new Vector2(5, 2.5f), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(_rect, new Vector2(148, 100)));
    }

    [Fact]
    public void A_rectangle_behind_the_camera_holds_no_screen_point()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(100, 100, 10);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(_rect, new Vector2(10, 10), camera, out Vector2 local));
        Assert.Equal(Vector2.Zero, local);
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(_rect, new Vector2(10, 10), camera));
    }
}
