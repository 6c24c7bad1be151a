using System.Numerics;
using Vorn.Engine.Isometric;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;
using Vorn.Shell.Cameras;

namespace Vorn.Shell.Tests.WorldCamera;

public sealed class BigSceneTouchMoveTests : IDisposable
{
    private WorldCameraStage _stage = null!;

    public void Dispose() => _stage?.Dispose();

    private WorldCameraStage Stage(bool pve = false)
    {
        _stage = new WorldCameraStage(pve);
        _stage.Position = new Vector3(20, 20, -10);
        return _stage;
    }

    private readonly List<string> _taps = [];

    private void Listen(BigSceneTouchMove mover)
    {
        mover.RaycastDownFun.Add(h => _taps.Add("down:" + (h.GameObject?.Name ?? "none")));
        mover.RaycastUpFun.Add(h => _taps.Add("up:" + (h.GameObject?.Name ?? "none")));
        mover.RayCastSelectGroundRaycastFun.Add(h =>
        {
            _taps.Add("tap:" + (h.GameObject?.Name ?? "none"));
            return true;
        });
    }

    [Theory]
    [InlineData(10.04f, "down:none tap:none up:none", "")]
    [InlineData(10.05f, "down:none up:none", "BigSceneMove")]
    public void AReleaseCloserThanTenPointZeroFivePixelsIsATap(float distance, string calls, string messages)
    {
        WorldCameraStage s = Stage();
        Listen(s.Mover);
        // Diagonal, so the distance is not an axis length.
        float d = distance / MathF.Sqrt(2);

        s.Play(new Timeline().Mouse(2, 640, 360, true).Mouse(4, 640 + d, 360 + d, false), 6);

        Assert.Equal(calls, string.Join(" ", _taps));
        Assert.Equal(messages, string.Join(" ", s.Messages));
    }

    [Fact]
    public void ATapHitsTheMarchLayerBeforeTheLineLayer()
    {
        WorldCameraStage s = Stage();
        Listen(s.Mover);
        s.Box("line", 9, 20, 20);
        s.Box("march", 8, 20, 20);
        s.Box("elsewhere", 0, 21, 20);
        Vector2 on = s.PixelOf(20, 20);
        Vector2 beside = s.PixelOf(21, 20);
        s.Play(new Timeline().Mouse(1, 0, 0, false).Mouse(2, on.X, on.Y, true).Mouse(3, on.X, on.Y, false)
            .Mouse(5, beside.X, beside.Y, true).Mouse(6, beside.X, beside.Y, false), 8);

        Assert.Equal("down:march tap:march up:march down:none tap:none up:none", string.Join(" ", _taps));
    }

    [Fact]
    public void ATouchThatBeganOnTheUiNeitherPansNorTaps()
    {
        WorldCameraStage s = Stage();
        Listen(s.Mover);
        Vector3 before = s.Position;
        var timeline = new Timeline()
            .Mouse(2, 1100, 600, false).Touches(2, (0, 1100, 600, "Began"))
            .Mouse(3, 300, 300, false).Touches(3, (0, 300, 300, "Moved"))
            .Mouse(4, 500, 300, false).Touches(4, (0, 500, 300, "Moved"))
            .Mouse(5, 500, 300, false).Touches(5, (0, 500, 300, "Ended"))
            .Touches(6);

        s.Play(timeline, 8);

        Assert.Equal(before, s.Position);
        Assert.Equal(["BigSceneMove"], s.Messages);
        Assert.Equal("up:none", string.Join(" ", _taps));
    }

    [Fact]
    public void TheMapStaysUnderTheFingerWhilePanning()
    {
        WorldCameraStage s = Stage();
        var timeline = new Timeline().Touches(2, (0, 640, 360, "Began"));
        for (int f = 3; f <= 8; f++)
            timeline.Touches(f, (0, 640 - (f - 2) * 30, 360 + (f - 2) * 10, "Moved"));
        Vector2 grabbed = Vector2.Zero;

        s.Play(timeline, 9, frame =>
        {
            if (frame == 2)
                grabbed = new Vector2(s.Camera.ScreenToWorldPoint(new Vector3(640, 360, 0)).X, s.Camera.ScreenToWorldPoint(new Vector3(640, 360, 0)).Y);
        });

        Vector3 under = s.Camera.ScreenToWorldPoint(new Vector3(640 - 6 * 30, 360 + 6 * 10, 0));
        Assert.Equal(grabbed.X, under.X, 3);
        Assert.Equal(grabbed.Y, under.Y, 3);
    }

    [Fact]
    public void AGlideAtFortySendsHideOnceStopWhenBelowOnePointFiveAndShowOnTheNextFrame()
    {
        WorldCameraStage s = Stage();
        s.Play(new Timeline(), 1);
        s.Mover.m_Velocity = new Vector2(40, 0);
        var heard = new List<(int frame, string message)>();
        int seen = 0;
        float expectedX = s.Position.X, v = 40;
        var positions = new List<float>();

        s.Play(new Timeline(), 30, frame =>
        {
            foreach (string m in s.Messages.Skip(seen))
                heard.Add((frame, m));
            seen = s.Messages.Count();
            positions.Add(s.Position.X);
        });

        int stop = 0;
        for (int i = 0; v != 0; i++)
        {
            v *= 0.8691302f;
            if (MathF.Abs(v) < 1.5f)
                v = 0;
            expectedX += 0.03f * v;
            stop = i;
        }
        Assert.Equal([(0, "HideMainUI"), (stop, "StopMoveBigScene"), (stop + 1, "ShowMainUI")], heard);
        Assert.Equal(23, stop);
        Assert.Equal(expectedX, positions[^1], 3);
        Assert.True(s.Mover.m_bShowMoveUITime);
        Assert.False(s.Mover.m_bBeginShowHideUI);
    }

    [Fact]
    public void AFastDragReleasedGlidesOnAndReportsEveryStage()
    {
        WorldCameraStage s = Stage();
        var timeline = new Timeline().Mouse(2, 640, 360, true);
        for (int f = 3; f <= 6; f++)
            timeline.Mouse(f, 640 - (f - 2) * 100, 360, true);
        timeline.Mouse(7, 240, 360, false);
        float released = 0;

        s.Play(timeline, 60, frame =>
        {
            if (frame == 7)
                released = s.Position.X;
        });

        Assert.Equal(["BigSceneMove", "HideMainUI", "StopMoveBigScene", "ShowMainUI"], s.Messages);
        Assert.True(s.Position.X > released, "the glide carried the camera on");
        Assert.Equal(Vector2.Zero, s.Mover.m_Velocity);
    }

    [Fact]
    public void APinchZoomsByAHundredthOfThePixelsHoldsTheLimitAndEasesBack()
    {
        WorldCameraStage s = Stage();
        s.Camera.OrthographicSize = 3f;
        var timeline = new Timeline()
            .Touches(2, (0, 540, 360, "Began"), (1, 640, 360, "Began"))
            .Touches(3, (0, 515, 360, "Moved"), (1, 665, 360, "Moved"))
            .Touches(5, (0, 415, 360, "Moved"), (1, 765, 360, "Moved"))
            .Touches(6, (0, 415, 360, "Ended"), (1, 765, 360, "Ended"))
            .Touches(7);
        var sizes = new List<float>();

        s.Play(timeline, 12, _ => sizes.Add(s.Camera.OrthographicSize));

        Assert.Equal(2.5f, sizes[3], 4);   // fingers 50 pixels further apart
        Assert.Equal(1.4f, sizes[5], 4);   // 2.5 − 2 would be 0.5: held at 1.7 − 0.3
        float expected = 1.4f;
        for (int f = 6; f < 12; f++)
        {
            expected += (1.7f - expected) * (float)(WorldCameraStage.Frame * 2);
            Assert.Equal(expected, sizes[f], 4);
        }
    }

    [Theory]
    [InlineData(-1f, 4.3f)]
    [InlineData(1f, 1.4f)]
    public void TheWheelStepsTheSizeByATenthWithinTheGestureLimits(float wheel, float limit)
    {
        WorldCameraStage s = Stage();
        var timeline = new Timeline();
        for (int f = 2; f < 40; f++)
            timeline.Mouse(f, 900, 500, false, wheel);
        var sizes = new List<float>();

        s.Play(timeline, 40, _ => sizes.Add(s.Camera.OrthographicSize));

        Assert.Equal(3f - 0.1f * wheel, sizes[2], 4);
        Assert.Equal(limit, sizes[^1], 4);
    }

    [Fact]
    public void APanBeyondTheWorldStopsAtTileThousandThreeWithTheSameY()
    {
        WorldCameraStage s = Stage();
        IsoWorld world = s.Fixture.World;
        // The rectangle is in tiles at the camera's own height.
        Vector2 start = world.IsoToScreen(new Vector3(1000, 500, -10));
        Vector2 target = world.IsoToScreen(new Vector3(1010, 500, -10));
        s.Position = new Vector3(start, -10);
        float unitsPerPixel = 2 * 3f / 720;
        Vector2 drag = (start - target) / unitsPerPixel;

        s.Play(new Timeline().Mouse(2, 640, 360, true).Mouse(3, 640 + drag.X, 360 + drag.Y, true), 4);

        Vector3 iso = world.ScreenToIso(new Vector2(s.Position.X, s.Position.Y), -10);
        Assert.Equal(1003f, iso.X, 2);
        Assert.Equal(500f, iso.Y, 2);
        Assert.Equal(-10f, s.Position.Z);
    }

    [Fact]
    public void ThePveCameraKeepsItsPlanePositionInsideItsRectangle()
    {
        WorldCameraStage s = Stage(pve: true);
        s.Position = new Vector3(0, 4, -10);
        var timeline = new Timeline().Mouse(2, 640, 360, true);
        for (int f = 3; f <= 12; f++)
            timeline.Mouse(f, 640 - (f - 2) * 90, 360 - (f - 2) * 60, true);
        for (int f = 13; f <= 24; f++)
            timeline.Mouse(f, -260 + (f - 12) * 150, -240 + (f - 12) * 90, true);
        timeline.Mouse(25, 1540, 840, false);
        var seen = new List<Vector3>();

        s.Play(timeline, 50, _ => seen.Add(s.Position));

        Assert.Equal((-2, 3, 3, 6), (s.Mover.m_BeginX, s.Mover.m_BeginY, s.Mover.m_EndX, s.Mover.m_EndY));
        Assert.All(seen, p => Assert.InRange(p.X, -2f, 3f));
        Assert.All(seen, p => Assert.InRange(p.Y, 3f, 6f));
        Assert.Contains(seen, p => p.X == 3f && p.Y == 6f);
        Assert.Contains(seen, p => p.X == -2f && p.Y == 3f);
    }
}
