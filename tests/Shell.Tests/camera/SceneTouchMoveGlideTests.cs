using System.Numerics;
using Vorn.Shell.Cameras;

namespace Vorn.Shell.Tests.Cameras;

public sealed class SceneTouchMoveGlideTests
{
    private static readonly Vector3 Home = new(9f, -7f, -10f);

    // At depth 10 with a 30° view over 720 pixels, a pixel is this many world units.
    private static readonly float UnitsPerPixel = 2f * 10f * MathF.Tan(15f * MathF.PI / 180f) / CameraStage.Height;

    /// <summary>
    /// A finger that moves the camera by 0.4 units a frame for three frames and lifts: the glide starts at five
    /// times the last frame's movement, 2.0 units a second (to −x: the ground follows the finger to +x).
    /// Returns the camera's x after every frame and the frame of the release.
    /// </summary>
    private static (float[] x, int release) Glide(int framesPerSecond, int frames)
    {
        const int moves = 3;
        var timeline = new Timeline().Drag(1, new Vector2(400f, 360f), new Vector2(0.4f / UnitsPerPixel, 0f), moves);
        using var stage = new CameraStage(timeline);
        stage.AddCamera<SceneTouchMove>(Home);
        stage.Run(frames, framesPerSecond);
        return (stage.Positions.Select(p => p.X).ToArray(), 2 + moves);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void After_one_second_the_glide_keeps_a_tenth_of_its_speed_whatever_the_frame_rate(int framesPerSecond)
    {
        (float[] x, int release) = Glide(framesPerSecond, 3 * framesPerSecond);
        float dt = 1f / framesPerSecond;

        Assert.Equal(-0.4f, x[release - 1] - x[release - 2], 4);
        // The release frame already glides: its speed is 2.0 kept for one frame time.
        float first = (x[release] - x[release - 1]) / dt;
        Assert.Equal(-2f * MathF.Pow(0.1f, dt), first, 3);
        // The frame that ends one second of glide.
        int oneSecond = release + framesPerSecond - 1;
        float later = (x[oneSecond] - x[oneSecond - 1]) / dt;
        Assert.Equal(-0.2f, later, 3);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_glide_stops_dead_in_the_first_frame_its_speed_falls_below_a_tenth(int framesPerSecond)
    {
        (float[] x, int release) = Glide(framesPerSecond, 3 * framesPerSecond);
        float dt = 1f / framesPerSecond;

        float[] speeds = Enumerable.Range(release, x.Length - release).Select(f => MathF.Abs(x[f] - x[f - 1]) / dt).ToArray();
        int stopped = Array.IndexOf(speeds, 0f);
        Assert.True(stopped > 0, "the glide never stopped");
        Assert.All(speeds[stopped..], s => Assert.Equal(0f, s));
        // Its last moving frame still went at a tenth or more; one more frame would have gone under.
        Assert.InRange(speeds[stopped - 1], 0.1f - 1e-3f, 0.1f / MathF.Pow(0.1f, dt) + 1e-3f);
        // 2.0 a second falls under 0.1 after log(0.05) / log(0.1) = 1.30 s.
        Assert.Equal(1.30f, (stopped + 1) * dt, 1);
    }

    [Fact]
    public void The_glide_covers_the_same_ground_at_every_frame_rate()
    {
        float Travel(int fps)
        {
            (float[] x, int release) = Glide(fps, 3 * fps);
            return x[^1] - x[release - 1];
        }

        float at60 = Travel(60);
        // The integral of 2.0 · 0.1^t until it falls under 0.1: (2.0 − 0.1) / ln 10, a little over 0.82.
        Assert.Equal(-(2f - 0.1f) / MathF.Log(10f), at60, 1);
        Assert.Equal(at60, Travel(30), 1);
        Assert.Equal(at60, Travel(144), 1);
    }
}
