using System.Numerics;
using Vorn.Shell.Map;
using Vorn.Shell.Tests.Map;

namespace Vorn.Shell.Tests.WorldCamera;

public sealed class StreamedSessionTests : IDisposable
{
    private readonly WorldCameraStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>The cells whose tile centre the camera shows now.</summary>
    private SortedSet<(int, int)> UnderTheCamera()
    {
        var cells = new SortedSet<(int, int)>();
        Vector3 low = _stage.Camera.ScreenToWorldPoint(new Vector3(0, 0, 0));
        Vector3 high = _stage.Camera.ScreenToWorldPoint(new Vector3(1280, 720, 0));
        Vector3 middle = _stage.Fixture.World.ScreenToIso(new Vector2(_stage.Position.X, _stage.Position.Y));
        for (int x = (int)middle.X - 20; x <= middle.X + 20; x++)
        {
            for (int y = (int)middle.Y - 20; y <= middle.Y + 20; y++)
            {
                Vector2 at = _stage.Fixture.World.IsoToScreen(new Vector3(x, y, 0));
                if (at.X >= low.X && at.X <= high.X && at.Y >= low.Y && at.Y <= high.Y)
                    cells.Add((x, y));
            }
        }
        return cells;
    }

    [Fact]
    public void PanningGlidingZoomingAndTappingAcrossTheWorldShowsEveryCellUnderTheCameraWithItsNames()
    {
        _stage.Position = new Vector3(8, 14, -10);
        // A window that covers the view at the largest size a gesture reaches (4.3: 7.6 × 4.3 units each side).
        _stage.Streaming.m_nLogicXStep = 5;
        _stage.Streaming.m_nLogicYStep = 7;
        var taps = new List<string>();
        _stage.Mover.RayCastSelectGroundRaycastFun.Add(h =>
        {
            taps.Add("tap");
            return true;
        });
        var timeline = new Timeline().Mouse(1, 640, 360, false).Mouse(2, 640, 360, true);
        for (int f = 3; f <= 30; f++)
            timeline.Mouse(f, 640 - (f - 2) * 25, 360 - (f - 2) * 12, true);
        timeline.Mouse(31, -60, 24, true).Mouse(32, -160, 24, true).Mouse(33, -260, 24, false);
        for (int f = 80; f < 95; f++)
            timeline.Mouse(f, 700, 400, false, -1);
        timeline.Touches(100, (0, 590, 360, "Began"), (1, 690, 360, "Began"))
            .Touches(104, (0, 490, 360, "Moved"), (1, 790, 360, "Moved"))
            .Touches(106, (0, 490, 360, "Ended"), (1, 790, 360, "Ended"))
            .Touches(107);
        timeline.Mouse(120, 400, 300, true).Mouse(121, 400, 300, false);
        var missing = new List<string>();
        float smallest = float.MaxValue, largest = 0;

        _stage.Play(timeline, 140, frame =>
        {
            SortedSet<(int, int)> shown = _stage.Fixture.Shown();
            foreach ((int, int) cell in UnderTheCamera())
            {
                if (!shown.Contains(cell))
                    missing.Add($"frame {frame}: {cell}");
            }
            smallest = MathF.Min(smallest, _stage.Camera.OrthographicSize);
            largest = MathF.Max(largest, _stage.Camera.OrthographicSize);
        });

        Assert.Empty(missing);
        _stage.Fixture.AssertShowsTheMap();
        Assert.Equal(["tap"], taps);
        Assert.Contains("HideMainUI", _stage.Messages);
        Assert.Contains("ShowMainUI", _stage.Messages);
        Assert.True(largest > 4f && smallest < 3f, $"zoomed out and in ({smallest} to {largest})");
        Vector3 iso = _stage.Fixture.World.ScreenToIso(new Vector2(_stage.Position.X, _stage.Position.Y));
        Assert.True(iso.X > 12, $"the session travelled across the small world (now at {iso})");
        int shownCount = _stage.Streaming.m_mapVectShowCach.Count;
        Assert.Equal(360 - shownCount, _stage.Fixture.Map.Loader.m_prefabObjectPool!.Count);
    }
}
