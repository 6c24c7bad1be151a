using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Tests.Rendering;

public class RectTransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private static RectTransform MakeRect(string name, RectTransform? parent = null)
    {
        RectTransform rect = new GameObject(name).AddComponent<RectTransform>();
        if (parent is not null)
            rect.SetParent(parent, worldPositionStays: false);
        return rect;
    }

    /// <summary>A 400 × 300 panel centred on the world origin.</summary>
    private static RectTransform MakePanel()
    {
        RectTransform panel = MakeRect("panel");
        panel.SizeDelta = new Vector2(400, 300);
        return panel;
    }

    private static Vector3[] Corners(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return corners;
    }

    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> rect (x, y, w, h), world bottom-left, world top-right
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 100, 50, 0, 0, -50, -25, 100, 50, -50, -25, 50, 25)]
    [InlineData(0, 0, 1, 1, .5f, .5f, -20, -10, 0, 0, -190, -145, 380, 290, -190, -145, 190, 145)]
    [InlineData(0, 0, 1, 1, 0, 0, -20, -10, 10, 5, 0, 0, 380, 290, -190, -145, 190, 145)]
    [InlineData(0, 1, 1, 1, .5f, 1, 0, 40, 0, -10, -200, -40, 400, 40, -200, 100, 200, 140)] // a top bar
    [InlineData(0, 0, 0, 0, 1, 1, 30, 20, 50, 60, -30, -20, 30, 20, -180, -110, -150, -90)]
    public void Rect_and_corners_follow_anchors_pivot_and_size(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float sdX, float sdY, float apX, float apY,
        float x, float y, float w, float h, float blX, float blY, float trX, float trY)
    {
        using var engine = new TestEngine();
        RectTransform child = MakeRect("child", MakePanel());
        child.AnchorMin = new Vector2(aMinX, aMinY);
        child.AnchorMax = new Vector2(aMaxX, aMaxY);
        child.Pivot = new Vector2(pX, pY);
        child.SizeDelta = new Vector2(sdX, sdY);
        child.AnchoredPosition = new Vector2(apX, apY);

        Assert.Equal(new Rect(x, y, w, h), child.Rect);
        Vector3[] corners = Corners(child);
        Near(new Vector3(blX, blY, 0), corners[0]);
        Near(new Vector3(blX, trY, 0), corners[1]);
        Near(new Vector3(trX, trY, 0), corners[2]);
        Near(new Vector3(trX, blY, 0), corners[3]);
    }

    [Fact]
    public void Without_a_parent_rectangle_the_size_is_the_size_delta()
    {
        using var engine = new TestEngine();
        var plain = new GameObject("plain");
        plain.Transform.Position = new Vector3(5, 5, 0);
        RectTransform rect = MakeRect("rect");
        rect.SetParent(plain.Transform, worldPositionStays: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.25f, 0.75f);
        rect.SizeDelta = new Vector2(100, 40);

        Assert.Equal(new Rect(-25, -30, 100, 40), rect.Rect);
        Near(new Vector3(-20, -25, 0), Corners(rect)[0]);
    }

    [Fact]
    public void Resizing_the_parent_keeps_anchored_positions_and_stretches_children()
    {
        using var engine = new TestEngine();
        RectTransform panel = MakePanel();
        RectTransform child = MakeRect("child", panel);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.Pivot = Vector2.Zero;
        child.SizeDelta = new Vector2(-20, -10);
        child.AnchoredPosition = new Vector2(10, 5);
        RectTransform grandchild = MakeRect("grandchild", child);
        grandchild.AnchorMin = grandchild.AnchorMax = Vector2.One;
        grandchild.SizeDelta = new Vector2(10, 10);
        grandchild.AnchoredPosition = Vector2.Zero;

        panel.SizeDelta = new Vector2(800, 600);

        Assert.Equal(new Vector2(10, 5), child.AnchoredPosition);
        Assert.Equal(new Rect(0, 0, 780, 590), child.Rect);
        Near(new Vector3(-390, -295, 0), Corners(child)[0]);
        Assert.Equal(Vector2.Zero, grandchild.AnchoredPosition);
        Near(new Vector3(395, 300, 0), Corners(grandchild)[2]); // centred on the child's top-right corner
    }

    [Fact]
    public void Anchored_position_is_a_view_of_the_local_position()
    {
        using var engine = new TestEngine();
        RectTransform child = MakeRect("child", MakePanel());
        child.AnchorMin = child.AnchorMax = Vector2.Zero;

        child.AnchoredPosition = new Vector2(30, 40);
        Near(new Vector3(-170, -110, 0), child.LocalPosition);

        child.LocalPosition = new Vector3(0, 0, 3);
        Assert.Equal(new Vector2(200, 150), child.AnchoredPosition);

        child.Pivot = Vector2.Zero; // the pivot stays put; the rectangle moves about it
        Assert.Equal(new Vector2(200, 150), child.AnchoredPosition);
        Near(new Vector3(0, 0, 3), Corners(child)[0]);
    }

    [Fact]
    public void World_corners_follow_a_turned_scaled_moved_parent()
    {
        using var engine = new TestEngine();
        RectTransform panel = MakePanel();
        panel.Position = new Vector3(1000, 0, 0);
        panel.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        panel.EulerAngles = new Vector3(0, 0, 90);
        RectTransform child = MakeRect("child", panel);
        child.SizeDelta = new Vector2(100, 50);

        Vector3[] corners = Corners(child);

        Near(new Vector3(1012.5f, -25, 0), corners[0]);
        Near(new Vector3(987.5f, 25, 0), corners[2]);
    }

    [Fact]
    public void GetWorldCorners_needs_four_entries()
    {
        using var engine = new TestEngine();
        RectTransform rect = MakeRect("rect");

        Assert.Throws<ArgumentException>(() => rect.GetWorldCorners(new Vector3[3]));
    }
}
