using System.Numerics;
using Vorn.Shell.Cameras;

namespace Vorn.Shell.Tests.Cameras;

public sealed class SceneTouchMoveByUITests
{
    private static readonly Vector3 Home = new(9f, -7f, -10f);
    private static readonly Vector2 Centre = new(640f, 360f);

    [Fact]
    public void Each_frame_reports_what_lies_under_the_dragged_object_then_runs_the_scripts_move_function()
    {
        var timeline = new Timeline()
            .Touch(1, 0, Centre, "Began")
            .Touch(2, 0, Centre + new Vector2(300f, 0f), "Moved")
            .Touch(3, 0, Centre + new Vector2(300f, 0f), "Ended");
        using var stage = new CameraStage(timeline);
        SceneTouchMove camera = stage.AddCamera<SceneTouchMove>(Home);
        camera.m_bBeginMoveByUI = true;
        CameraStage.AddBox("hero", "Hero", Home with { Z = 0f });

        stage.Run(5);

        Assert.Equal(
            [
                "0:over nothing", "0:move",
                // No press is reported in this mode: the frame update ends with the move-by-UI step.
                "1:over hero", "1:move",
                "2:over nothing", "2:move",
                // The lifted finger still points this frame; its end counts as a drag.
                "3:drag", "3:over nothing", "3:move",
                "4:over nothing", "4:move",
            ],
            CameraStage.Events);
        // Without scrolling the camera stays where it is.
        Assert.All(stage.Positions, p => Assert.Equal(Home, p));
    }

    [Fact]
    public void With_scrolling_the_camera_follows_the_pointer_drifts_on_while_it_rests_and_zooms_out()
    {
        var timeline = new Timeline()
            .Touch(1, 0, Centre, "Began")
            .Touch(2, 0, Centre + new Vector2(20f, 0f), "Moved");
        using var stage = new CameraStage(timeline);
        SceneTouchMove camera = stage.AddCamera<SceneTouchMove>(Home);
        camera.m_bBeginMoveByUI = true;
        // Scrolling comes on once the dragged object is under the finger, as the scripts do it.
        stage.At(1, () => camera.m_bBeginMoveScene = true);

        stage.Run(9);

        Vector3[] p = [.. stage.Positions];
        Assert.Equal(Home, p[1]);
        // The pointer moved 20 pixels to +x: the camera goes with it, by the pointer's motion on the ground.
        float unitsPerPixel = 2f * 10f * MathF.Tan(15f * MathF.PI / 180f) / CameraStage.Height;
        Assert.Equal(20f * unitsPerPixel, p[2].X - p[1].X, 4);
        // No motion on y: the drift starts at once, to −y for want of an earlier direction.
        Assert.Equal(-0.1f, p[2].Y - p[1].Y, 4);
        for (int f = 3; f < p.Length; f++)
        {
            Assert.Equal(0.1f, p[f].X - p[f - 1].X, 4);
            Assert.Equal(-0.1f, p[f].Y - p[f - 1].Y, 4);
            Assert.Equal(-0.35f, p[f].Z - p[f - 1].Z, 4);
        }
    }
}
