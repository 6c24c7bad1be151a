using System.Numerics;
using Vorn.Shell.Cameras;

namespace Vorn.Shell.Tests.Cameras;

public sealed class SceneTouchMoveTapTests
{
    private static readonly Vector3 Home = new(9f, -7f, -10f);
    private static readonly Vector2 Centre = new(640f, 360f);

    [Theory]
    [InlineData(10.00f, "tap nothing")]
    [InlineData(10.01f, "drag")]
    public void A_finger_lifted_under_10_01_pixels_from_where_it_went_down_is_a_tap(float distance, string expected)
    {
        var timeline = new Timeline()
            .Touch(1, 0, Centre, "Began")
            .Touch(2, 0, Centre + new Vector2(distance, 0f), "Ended");
        using var stage = new CameraStage(timeline);
        stage.AddCamera<SceneTouchMove>(Home);

        stage.Run(4);

        Assert.Equal(["2:" + expected], CameraStage.Events);
        Assert.Equal(expected == "drag" ? 0 : 1, stage.Captured.Entries.Count(e => e.Message == "show UI"));
    }

    [Theory]
    [InlineData("hero", "hero")]
    [InlineData("house", "house")]
    // The heroes are asked first, even behind a building.
    [InlineData("house in front of hero", "hero")]
    public void A_tap_reports_the_hero_or_else_the_building_it_hits(string scene, string expected)
    {
        var timeline = new Timeline().Touch(1, 0, Centre, "Began").Touch(2, 0, Centre, "Ended");
        using var stage = new CameraStage(timeline);
        stage.AddCamera<SceneTouchMove>(Home);
        if (scene.Contains("hero", StringComparison.Ordinal))
            CameraStage.AddBox("hero", "Hero", new Vector3(9f, -7f, 0f));
        if (scene.Contains("house", StringComparison.Ordinal))
            CameraStage.AddBox("house", "House", new Vector3(9f, -7f, scene == "house" ? 0f : -3f));

        stage.Run(4);

        Assert.Equal(["1:down " + expected, "2:tap " + expected], CameraStage.Events);
        Assert.Contains(stage.Captured.Entries, e => e.Message == expected);
    }

    [Fact]
    public void A_hero_beyond_50_units_is_not_hit()
    {
        var timeline = new Timeline().Touch(1, 0, Centre, "Began").Touch(2, 0, Centre, "Ended");
        using var stage = new CameraStage(timeline);
        stage.AddCamera<SceneTouchMove>(Home);
        CameraStage.AddBox("far hero", "Hero", new Vector3(9f, -7f, 41f));

        stage.Run(4);

        Assert.Equal(["2:tap nothing"], CameraStage.Events);
    }

    [Fact]
    public void A_mouse_click_gives_the_tap_then_the_release_in_the_same_frame()
    {
        var timeline = new Timeline().Mouse(1, Centre, 0).Mouse(2, Centre);
        using var stage = new CameraStage(timeline);
        stage.AddCamera<SceneTouchMove>(Home);

        stage.Run(4);

        Assert.Equal(["2:tap nothing", "2:drag"], CameraStage.Events);
    }

    [Fact]
    public void A_finger_tap_gives_only_the_tap()
    {
        var timeline = new Timeline().Touch(1, 0, Centre, "Began").Touch(2, 0, Centre, "Ended");
        using var stage = new CameraStage(timeline);
        stage.AddCamera<SceneTouchMove>(Home);

        stage.Run(4);

        Assert.Equal(["2:tap nothing"], CameraStage.Events);
    }

    [Theory]
    [InlineData("mouse", true, new[] { "1:down hero" })]
    [InlineData("mouse", false, new[] { "1:down hero" })]
    // For a finger the UI is asked first.
    [InlineData("finger", true, new string[0])]
    [InlineData("finger", false, new[] { "1:down hero" })]
    public void A_press_on_a_hero_under_the_UI_reaches_the_scripts_from_the_mouse_only(string pointer, bool underUi, string[] expected)
    {
        Vector2 at = Centre + new Vector2(100f, 50f);
        Timeline timeline = pointer == "mouse"
            ? new Timeline(mousePresent: true).Mouse(1, at, 0)
            : new Timeline(mousePresent: false).Touch(1, 0, at, "Began");
        using var stage = new CameraStage(timeline);
        stage.AddCamera<SceneTouchMove>(Home);
        // The hero stands on the ground where the camera sees that pixel.
        Vector3 ground = stage.View!.ScreenToWorldPoint(new Vector3(at, 10f));
        CameraStage.AddBox("hero", "Hero", ground);
        if (underUi)
            CameraStage.CoverScreenWithUi();

        stage.Run(2);

        Assert.Equal(expected, CameraStage.Events);
    }

    [Fact]
    public void Without_the_script_functions_a_tap_reports_nothing_and_fails_nothing()
    {
        var timeline = new Timeline().Touch(1, 0, Centre, "Began").Touch(2, 0, Centre, "Ended");
        using var stage = new CameraStage(timeline);
        string listsOnly = CameraStage.Script[..CameraStage.Script.IndexOf("function raycast_fun", StringComparison.Ordinal)]
            + CameraStage.Script[CameraStage.Script.IndexOf("target.", StringComparison.Ordinal)..];
        stage.AddCamera<SceneTouchMove>(Home, script: listsOnly);
        CameraStage.AddBox("hero", "Hero", new Vector3(9f, -7f, 0f));

        stage.Run(4);

        Assert.Equal(["1:down hero"], CameraStage.Events);
        Assert.DoesNotContain(stage.Captured.Entries, e => e.Level == Vorn.Engine.Logging.LogLevel.Error);
    }
}
