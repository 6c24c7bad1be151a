using System.Numerics;
using Vorn.Shell.Cameras;

namespace Vorn.Shell.Tests.Cameras;

public sealed class BattleSceneTouchMoveTests
{
    // The battle border is x 3 to 11, y −4 to 0: a narrow 20° view at z −8 fits inside it.
    private const float FieldOfView = 20f;
    private static readonly Vector3 Home = new(7f, -2f, -8f);
    private static readonly Vector2 Centre = new(640f, 360f);

    [Fact]
    public void Creation_replaces_the_stored_border_and_zoom_range()
    {
        using var stage = new CameraStage(new Timeline());
        BattleSceneTouchMove camera = stage.AddCamera<BattleSceneTouchMove>(Home, FieldOfView, before: stored =>
        {
            stored.m_xDiff = -40f;
            stored.m_xDiffRight = 40f;
            stored.m_yDiffUp = 40f;
            stored.m_yDiffDown = -40f;
            stored.m_minScaleZ = -50f;
            stored.m_maxScaleZ = -2f;
        });

        Assert.Equal((3f, 11f, 0f, -4f), (camera.m_xDiff, camera.m_xDiffRight, camera.m_yDiffUp, camera.m_yDiffDown));
        Assert.Equal((-19f, -8f), (camera.m_minScaleZ, camera.m_maxScaleZ));
        Assert.Equal(-8f, new BattleSceneTouchMove().m_maxScaleZ);
    }

    [Theory]
    // Dragged left, the view is held a quarter unit beyond x 3 and springs back to it.
    [InlineData(null, 3f)]
    // A border the scripts moved holds at once.
    [InlineData(1f, 1f)]
    public void A_drag_to_the_left_border_is_held_at_its_slack_and_springs_back(float? scriptLeft, float expectedLeft)
    {
        var timeline = new Timeline().Drag(1, new Vector2(40f, 360f), new Vector2(200f, 0f), 6);
        using var stage = new CameraStage(timeline);
        BattleSceneTouchMove camera = stage.AddCamera<BattleSceneTouchMove>(Home, FieldOfView);
        if (scriptLeft is { } left)
        {
            CameraStage.Env.SetGlobal("camera", camera);
            CameraStage.Env.DoString($"camera.m_xDiff = {left}", "=border", null);
        }

        stage.Run(8 + 120);

        float[] edge = stage.Positions.Select(stage.LeftEdge).ToArray();
        Assert.Equal(expectedLeft - 0.25f, edge[7], 4);
        Assert.Equal(expectedLeft, edge[^1], 3);
    }

    [Theory]
    [InlineData("finger on the ground", new string[0])]
    [InlineData("mouse on the ground", new string[0])]
    // Only the press on an object reaches the scripts.
    [InlineData("finger on a hero", new[] { "1:down hero" })]
    [InlineData("mouse on a hero", new[] { "1:down hero" })]
    public void A_touch_that_ends_where_it_began_reports_no_tap(string touch, string[] expected)
    {
        var timeline = touch.StartsWith("mouse", StringComparison.Ordinal)
            ? new Timeline().Mouse(1, Centre, 0).Mouse(2, Centre)
            : new Timeline().Touch(1, 0, Centre, "Began").Touch(2, 0, Centre, "Ended");
        using var stage = new CameraStage(timeline);
        stage.AddCamera<BattleSceneTouchMove>(Home, FieldOfView);
        if (touch.EndsWith("hero", StringComparison.Ordinal))
            CameraStage.AddBox("hero", "Hero", Home with { Z = 0f });

        stage.Run(4);

        Assert.Equal(expected, CameraStage.Events);
        Assert.DoesNotContain(stage.Captured.Entries, e => e.Message == "show UI");
        // A finger's object is not named in the log (a mouse press's still is).
        if (touch.StartsWith("finger", StringComparison.Ordinal))
            Assert.DoesNotContain(stage.Captured.Entries, e => e.Message == "hero");
    }

    [Theory]
    [InlineData(-19.5f, -19f)]
    [InlineData(-19f, -19f)]
    // Nearer in, closing the fingers zooms out by the change over the touch speed.
    [InlineData(-10f, -20f)]
    public void Fingers_closing_at_or_beyond_the_farthest_zoom_put_the_battle_camera_exactly_there(float startZ, float expectedZ)
    {
        // The fingers close by 50 pixels: 10 units of zoom.
        var timeline = new Timeline()
            .Touch(1, 0, new Vector2(500f, 360f), "Began").Touch(1, 1, new Vector2(700f, 360f), "Began")
            .Touch(2, 0, new Vector2(500f, 360f), "Stationary").Touch(2, 1, new Vector2(650f, 360f), "Moved");
        using var stage = new CameraStage(timeline);
        stage.AddCamera<BattleSceneTouchMove>(Home with { Z = startZ }, FieldOfView);

        stage.Run(3);

        Assert.Equal(expectedZ, stage.Positions[2].Z, 4);
    }

    [Fact]
    public void The_city_camera_leaves_a_pinch_beyond_the_farthest_zoom_alone()
    {
        var timeline = new Timeline()
            .Touch(1, 0, new Vector2(500f, 360f), "Began").Touch(1, 1, new Vector2(700f, 360f), "Began")
            .Touch(2, 0, new Vector2(500f, 360f), "Stationary").Touch(2, 1, new Vector2(650f, 360f), "Moved");
        using var stage = new CameraStage(timeline);
        stage.AddCamera<SceneTouchMove>(new Vector3(9f, -7f, -19.5f));

        stage.Run(3);

        // Frames 0 and 1 stepped it back in, still beyond −19; the pinch frame adds nothing.
        Assert.True(stage.Positions[1].Z < -19f);
        Assert.Equal(stage.Positions[1].Z, stage.Positions[2].Z);
    }
}
