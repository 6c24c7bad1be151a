using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using static Vorn.Engine.Tests.UI.UiScene;

namespace Vorn.Engine.Tests.UI;

public sealed class WidgetGeometryTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 50, 100, 0.5f, 0, 0.125f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 150, 0, 50, 100, 0.875f, 0, 0.125f, 0.5f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 0, 200, 50, 0.5f, 0, 0.5f, 0.25f)]
    [InlineData(FillMethod.Horizontal, 0, 7f, 0, 0, 200, 100, 0.5f, 0, 0.5f, 0.5f)] // clamped to 1
    public void A_filled_image_shows_its_fill_of_the_rectangle_and_of_the_sprite(
        FillMethod method, int origin, float amount, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        Canvas canvas = Canvas();
        Image image = Add<Image>(canvas, "bar", 0, 0, 200, 100);
        image.RectTransform.Pivot = Vector2.Zero;
        // The sprite is the right-hand lower quarter of a 64 × 64 texture.
        image.Sprite = new Sprite("s", new Texture2D("t", 64, 64, []), new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        image.GetDrawGeometry(out Rect local, out Rect uv);

        Assert.Equal(new Rect(x, y, w, h), local);
        Assert.Equal(new Rect(u, v, uw, vh), uv);
    }

    [Theory]
    [InlineData(ScrollBarDirection.LeftToRight, 0f, 0.3f, 0f, 0.3f)]
    [InlineData(ScrollBarDirection.LeftToRight, 1f, 0.3f, 0.7f, 1f)]
    [InlineData(ScrollBarDirection.LeftToRight, 0.5f, 0.5f, 0.25f, 0.75f)]
    [InlineData(ScrollBarDirection.RightToLeft, 0f, 0.3f, 0.7f, 1f)]
    [InlineData(ScrollBarDirection.LeftToRight, 0f, 1.5f, 0f, 1f)]
    public void The_handle_covers_the_size_at_the_value(ScrollBarDirection direction, float value, float size, float min, float max)
    {
        Canvas canvas = Canvas();
        ScrollBar bar = Add<Image>(canvas, "track", 100, 100, 400, 20).GameObject.AddComponent<ScrollBar>();
        Image handle = Add<Image>(bar, "handle", 0, 0, 0, 0);
        handle.RectTransform.AnchoredPosition = Vector2.Zero;
        bar.HandleRect = handle.RectTransform;
        bar.Direction = direction;
        bar.Value = value;
        bar.Size = size;

        Assert.Equal(new Vector2(min, 0), handle.RectTransform.AnchorMin);
        Assert.Equal(new Vector2(max, 1), handle.RectTransform.AnchorMax);
        var corners = new Vector3[4];
        handle.RectTransform.GetWorldCorners(corners);
        Assert.Equal(100 + 400 * min, corners[0].X, 3);
        Assert.Equal(100 + 400 * max, corners[2].X, 3);
        Assert.Equal(120, corners[2].Y, 3);
    }

    [Fact]
    public void The_value_change_is_reported_once_per_change_and_clamped()
    {
        Canvas canvas = Canvas();
        ScrollBar bar = Add<Image>(canvas, "track", 0, 0, 100, 10).GameObject.AddComponent<ScrollBar>();
        var seen = new List<float>();
        bar.OnValueChanged.AddListener(seen.Add);

        bar.Value = 0.4f;
        bar.Value = 0.4f;
        bar.Value = 3f;
        bar.Value = float.NaN;

        Assert.Equal([0.4f, 1f, 0f], seen);
    }

    [Fact]
    public void A_sprite_renderer_is_as_big_as_its_sprite_in_units_around_the_pivot()
    {
        var texture = new Texture2D("t", 64, 32, []);
        SpriteRenderer renderer = new GameObject("s").AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite("s", texture, new Rect(0, 0, 64, 32), new Vector2(0.25f, 0f), pixelsPerUnit: 32f);
        renderer.Transform.Position = new Vector3(10, 0, 0);

        Assert.Equal(new Rect(-0.5f, 0f, 2f, 1f), renderer.LocalRect);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0), renderer.Bounds.Center);
    }

    [Fact]
    public void Line_points_in_local_space_follow_the_transform()
    {
        LineRenderer line = new GameObject("l").AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions([Vector3.Zero, new Vector3(1, 0, 0)]);
        line.Transform.Position = new Vector3(0, 5, 0);
        line.Transform.LocalScale = new Vector3(2, 2, 2);

        Assert.Equal([new Vector3(0, 5, 0), new Vector3(2, 5, 0)], line.GetWorldPositions());
        line.PositionCount = 3;
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
        Assert.Equal(new Vector3(1, 5, 0), line.Bounds.Center);
    }
}
