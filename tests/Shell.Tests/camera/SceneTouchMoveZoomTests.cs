using System.Numerics;
using Vorn.Shell.Cameras;

namespace Vorn.Shell.Tests.Cameras;

public sealed class SceneTouchMoveZoomTests
{
    private static readonly Vector3 Home = new(9f, -7f, -10f);
    private static readonly Vector2 Left = new(540f, 360f);
    private static readonly Vector2 Right = new(740f, 360f);

    // Powers of two, so that the distances arrive exactly: under and over a thousandth of a pixel.
    private const float Under = 1f / 1024f;
    private const float Over = 1f / 512f;

    /// <summary>Two fingers go down in frame 1; from frame 2 the right one moves to the given offsets.</summary>
    private static Timeline Pinch(params float[] offsets)
    {
        var timeline = new Timeline().Touch(1, 0, Left, "Began").Touch(1, 1, Right, "Began");
        for (int i = 0; i < offsets.Length; i++)
        {
            timeline.Touch(2 + i, 0, Left, "Stationary");
            timeline.Touch(2 + i, 1, Right + new Vector2(offsets[i], 0f), "Moved");
        }
        return timeline;
    }

    [Theory]
    // A change of under a thousandth of a pixel does not zoom...
    [InlineData(new[] { Under }, new[] { -10f })]
    // ...but becomes the baseline: two such changes in a row never add up to a zoom.
    [InlineData(new[] { Under, 2 * Under, 3 * Under }, new[] { -10f, -10f, -10f })]
    // Over a thousandth zooms by the change over the touch speed (5 pixels a unit).
    [InlineData(new[] { Over }, new[] { -10f + Over / 5f })]
    [InlineData(new[] { Under, Under + 5f }, new[] { -10f, -9f })]
    // Fingers together zoom out by the same measure.
    [InlineData(new[] { -10f }, new[] { -12f })]
    public void A_pinch_zooms_by_the_change_of_finger_distance_since_the_last_frame(float[] offsets, float[] expectedZ)
    {
        using var stage = new CameraStage(Pinch(offsets));
        stage.AddCamera<SceneTouchMove>(Home);

        stage.Run(2 + offsets.Length);

        for (int i = 0; i < expectedZ.Length; i++)
            Assert.Equal(expectedZ[i], stage.Positions[2 + i].Z, 5);
    }

    [Fact]
    public void Beyond_the_farthest_zoom_the_camera_steps_back_in_by_a_fifth_of_a_wheel_step_a_frame()
    {
        using var stage = new CameraStage(new Timeline());
        stage.AddCamera<SceneTouchMove>(Home with { Z = -19.5f });

        stage.Run(8);

        float[] z = stage.Positions.Select(p => p.Z).ToArray();
        Assert.Equal([-19.36f, -19.22f, -19.08f, -18.94f, -18.94f, -18.94f], z[..6], new Tolerance(1e-4f));
        Assert.Equal(Home with { Z = 0f }, stage.Positions[^1] with { Z = 0f });
    }

    [Fact]
    public void Nearer_than_the_nearest_zoom_the_camera_eases_back_by_twice_the_frame_time()
    {
        using var stage = new CameraStage(new Timeline());
        stage.AddCamera<SceneTouchMove>(Home with { Z = -0.5f });

        stage.Run(3);

        float z = -0.5f;
        for (int frame = 0; frame < 3; frame++)
        {
            z += (-1f - z) * 2f / 60f;
            Assert.Equal(z, stage.Positions[frame].Z, 5);
        }
    }

    [Theory]
    // One wheel notch out: the wheel step, within a unit beyond the farthest zoom.
    [InlineData(-10f, -1f, -10.7f)]
    [InlineData(-19.9f, -1f, -20.6f)]
    // Out of reach the wheel does nothing, and the step back in comes instead.
    [InlineData(-20f, -1f, -19.86f)]
    // In: the wheel step, up to half a unit beyond the nearest zoom.
    [InlineData(-10f, 1f, -9.3f)]
    [InlineData(-0.6f, 1f, 0.1f)]
    // Out of reach: no zoom, and the ease back towards the nearest zoom instead.
    [InlineData(-0.5f, 1f, -0.5f - 0.5f / 30f)]
    public void A_wheel_notch_zooms_by_the_wheel_step_within_the_slack_of_the_zoom_range(float startZ, float wheel, float expectedZ)
    {
        using var stage = new CameraStage(new Timeline(mousePresent: true).Wheel(0, wheel));
        stage.AddCamera<SceneTouchMove>(Home with { Z = startZ }, fieldOfView: 10f);

        stage.Run(1);

        Assert.Equal(expectedZ, stage.Positions[0].Z, 4);
    }

    private sealed class Tolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        public int GetHashCode(float obj) => 0;
    }
}
