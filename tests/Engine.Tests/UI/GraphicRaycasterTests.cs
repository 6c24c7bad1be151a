using System.Numerics;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.UI;
using static Vorn.Engine.Tests.UI.UiScene;

namespace Vorn.Engine.Tests.UI;

public sealed class GraphicRaycasterTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Hits_come_topmost_first_and_skip_graphics_that_take_no_pointers()
    {
        EventSystem();
        Canvas canvas = Canvas();
        Add<Image>(canvas, "back", 100, 100, 400, 300);
        Image front = Add<Image>(canvas, "front", 200, 200, 100, 100);
        Add<Text>(front, "label", 0, 0, 100, 100);
        Add<Image>(canvas, "glass", 0, 0, 1280, 720).RaycastTarget = false;
        Image hidden = Add<Image>(canvas, "hidden", 0, 0, 1280, 720);
        hidden.GameObject.SetActive(false);
        Image off = Add<Image>(canvas, "off", 0, 0, 1280, 720);
        off.Enabled = false;

        Assert.Equal(["label", "front", "back"], HitNames(new Vector2(250, 250)));
        Assert.Equal(["back"], HitNames(new Vector2(150, 150)));
        Assert.Empty(HitNames(new Vector2(50, 50)));
        // Lower and left edges belong to the rectangle, upper and right ones do not.
        Assert.Equal(["back"], HitNames(new Vector2(100, 100)));
        Assert.Empty(HitNames(new Vector2(500, 150)));
    }

    [Fact]
    public void A_canvas_with_a_higher_sorting_order_is_hit_first_whatever_the_creation_order()
    {
        EventSystem();
        Canvas top = Canvas("top", sortingOrder: 5);
        Canvas bottom = Canvas("bottom", sortingOrder: 1);
        Add<Image>(bottom, "under", 0, 0, 200, 200);
        Add<Image>(top, "over", 0, 0, 200, 200);

        Assert.Equal(["over", "under"], HitNames(new Vector2(10, 10)));
        top.SortingOrder = 0;
        Assert.Equal(["under", "over"], HitNames(new Vector2(10, 10)));
    }

    [Fact]
    public void A_canvas_group_that_lets_pointers_through_hides_everything_below_it_from_hits()
    {
        EventSystem();
        Canvas canvas = Canvas();
        Image panel = Add<Image>(canvas, "panel", 0, 0, 300, 300);
        Add<Image>(panel, "child", 0, 0, 100, 100);
        CanvasGroup group = panel.GameObject.AddComponent<CanvasGroup>();

        group.BlocksRaycasts = false;
        Assert.Empty(HitNames(new Vector2(50, 50)));
        group.BlocksRaycasts = true;
        Assert.Equal(["child", "panel"], HitNames(new Vector2(50, 50)));
    }

    [Theory]
    [InlineData(640, 360, 1f, 2f)]    // height match: 720 / 360
    [InlineData(640, 720, 0f, 2f)]    // width match: 1280 / 640
    [InlineData(640, 1440, 0.5f, 1f)] // halfway between 2 and 0.5, geometrically
    [InlineData(1280, 720, 1f, 1f)]
    public void The_scaler_puts_reference_units_onto_screen_pixels(float refW, float refH, float match, float expected)
    {
        EventSystem();
        Canvas canvas = Canvas();
        CanvasScaler scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceWidth = refW;
        scaler.ReferenceHeight = refH;
        scaler.MatchWidthOrHeight = match;
        Add<Image>(canvas, "box", 10, 10, 100, 50);

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        float s = expected;
        Assert.Equal(["box"], HitNames(new Vector2(10 * s + 1, 10 * s + 1)));
        Assert.Equal(["box"], HitNames(new Vector2(110 * s - 1, 60 * s - 1)));
        Assert.Empty(HitNames(new Vector2(110 * s + 1, 30 * s)));
    }

    [Fact]
    public void A_resized_screen_moves_an_element_anchored_to_the_top_right_corner()
    {
        EventSystem();
        Canvas canvas = Canvas();
        Image corner = Add<Image>(canvas, "corner", 0, 0, 100, 100);
        var rect = corner.RectTransform;
        rect.AnchorMin = Vector2.One;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;

        Assert.Equal(["corner"], HitNames(new Vector2(1275, 715)));
        Screen.Width = 800;
        Screen.Height = 600;
        Assert.Equal(["corner"], HitNames(new Vector2(795, 595)));
        Assert.Empty(HitNames(new Vector2(1275, 715)));
    }

    [Fact]
    public void Only_the_raycaster_of_the_canvas_asked_reports()
    {
        Canvas a = Canvas("a");
        Canvas b = Canvas("b");
        Add<Image>(a, "in a", 0, 0, 100, 100);
        Add<Image>(b, "in b", 0, 0, 100, 100);
        var results = new List<RaycastResult>();

        a.GameObject.GetComponent<GraphicRaycaster>()!.Raycast(new PointerEventData(null) { Position = new Vector2(5, 5) }, results);

        Assert.Equal(["in a"], results.Select(r => r.GameObject.Name));
    }

    [Fact]
    public void Draw_colour_multiplies_the_tint_and_the_canvas_groups_alpha()
    {
        Canvas canvas = Canvas();
        Image panel = Add<Image>(canvas, "panel", 0, 0, 100, 100);
        Image child = Add<Image>(panel, "child", 0, 0, 10, 10);
        child.Color = new Color(1f, 0.5f, 0.5f, 0.8f);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        child.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;

        Color c = child.DrawColor;

        Assert.Equal(0.5f, c.G, 4);
        Assert.Equal(0.8f * 0.25f, c.A, 4);
    }

    [Fact]
    public void Graphics_draw_depth_first_in_sibling_order()
    {
        Canvas canvas = Canvas();
        Image a = Add<Image>(canvas, "a", 0, 0, 1, 1);
        Add<Image>(a, "a1", 0, 0, 1, 1);
        Image b = Add<Image>(canvas, "b", 0, 0, 1, 1);
        b.Transform.SetAsFirstSibling();
        var graphics = new List<Graphic>();

        canvas.GetGraphicsInDrawOrder(graphics);

        Assert.Equal(["b", "a", "a1"], graphics.Select(g => g.GameObject.Name));
    }
}
