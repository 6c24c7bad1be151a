using System.Numerics;
using Vorn.Shell.Cameras;

namespace Vorn.Shell.Tests.Cameras;

public sealed class SceneTouchMoveBorderTests
{
    private static readonly Vector3 Home = new(9f, -7f, -10f);

    [Fact]
    public void A_drag_to_the_left_border_is_held_a_quarter_unit_beyond_it_and_springs_back_on_release()
    {
        // Camera x 3 shows the ground from −1.76: the finger drags it 0.74 units a frame to the left for 8 frames.
        var timeline = new Timeline().Drag(1, new Vector2(100f, 360f), new Vector2(100f, 0f), 8);
        using var stage = new CameraStage(timeline);
        stage.AddCamera<SceneTouchMove>(Home with { X = 3f });

        stage.Run(10 + 120);

        float[] left = stage.Positions.Select(stage.LeftEdge).ToArray();
        Assert.True(left[2] > -4f && left[2] < left[1], "the first frames pan freely");
        Assert.Equal(-4.25f, left[9], 4);
        Assert.All(left[..10], l => Assert.True(l >= -4.25f - 1e-4f));
        // From the release (frame 10) the ground eases back to the border, never past it.
        for (int f = 11; f < left.Length; f++)
            Assert.InRange(left[f], left[f - 1] - 1e-6f, -4f + 1e-6f);
        Assert.Equal(-4f, left[^1], 3);
    }

    [Theory]
    [InlineData("pan", false, false)]
    // Move-by-UI mode still zooms out, but does not scroll.
    [InlineData("move-by-UI scroll", false, true)]
    [InlineData("pinch", false, true)]
    [InlineData("wheel", false, true)]
    [InlineData("spring back", true, false)]
    [InlineData("flight", true, true)]
    public void The_lock_holds_the_camera_still_under_pans_only(string gesture, bool movesOnTheGround, bool zooms)
    {
        Vector3 start = gesture == "spring back" ? Home with { X = -1f } : Home;
        var timeline = new Timeline(mousePresent: gesture == "wheel");
        switch (gesture)
        {
            case "pan":
            case "move-by-UI scroll":
                timeline.Drag(1, new Vector2(400f, 300f), new Vector2(30f, 20f), 5);
                break;
            case "pinch":
                timeline.Touch(1, 0, new Vector2(500f, 360f), "Began").Touch(1, 1, new Vector2(700f, 360f), "Began")
                    .Touch(2, 0, new Vector2(500f, 360f), "Stationary").Touch(2, 1, new Vector2(650f, 360f), "Moved");
                break;
            case "wheel":
                timeline.Wheel(1, -1f);
                break;
        }
        using var stage = new CameraStage(timeline);
        SceneTouchMove camera = stage.AddCamera<SceneTouchMove>(start);
        // The scripts set the lock (and the mode), as they would.
        CameraStage.Env.SetGlobal("camera", camera);
        CameraStage.Env.DoString(gesture == "move-by-UI scroll"
            ? "camera.m_bLockMoveScene = true; camera.m_bBeginMoveByUI = true; camera.m_bBeginMoveScene = true"
            : "camera.m_bLockMoveScene = true", "=lock", null);
        if (gesture == "flight")
            camera.setMoveTarget(10f, -6f, -11f);

        stage.Run(8);

        Vector3 end = stage.Positions[^1];
        Assert.Equal(movesOnTheGround, Vector2.Distance(new Vector2(end.X, end.Y), new Vector2(start.X, start.Y)) > 1e-3f);
        Assert.Equal(zooms, MathF.Abs(end.Z - start.Z) > 1e-3f);
    }

    [Fact]
    public void A_flight_whose_target_is_beyond_the_border_on_x_freezes_x_and_carries_on_in_y_and_z()
    {
        using var stage = new CameraStage(new Timeline());
        SceneTouchMove camera = stage.AddCamera<SceneTouchMove>(Home with { X = 3f });
        camera.setMoveTarget(-5f, -3f, -11f);

        stage.Run(240);

        Vector3[] path = [.. stage.Positions];
        Assert.True(path[0].X < 3f, "x moves at first");
        // Once a step would have shown ground beyond x −4, x heads no further towards the target: it only
        // moves back with the spring when the widening view (z going out) crosses the border.
        int turn = Array.IndexOf(path, path.MinBy(p => p.X));
        Assert.True(path[turn].X > 1f, "x went on towards the target");
        for (int f = turn + 1; f < path.Length; f++)
            Assert.True(path[f].X >= path[f - 1].X - 1e-6f, $"x went on towards the target in frame {f}");
        Assert.True(stage.LeftEdge(path[^1]) > -4f - 1e-3f);
        // The flight ends within 0.01 of its target.
        Assert.True(Vector2.Distance(new Vector2(path[^1].Y, path[^1].Z), new Vector2(-3f, -11f)) <= 0.0101f);
        // The flight is over: nothing moves any more.
        Assert.Equal(path[^2], path[^1]);
    }
}
