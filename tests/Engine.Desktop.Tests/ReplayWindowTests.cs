namespace Vorn.Engine.Desktop.Tests;

public sealed class ReplayWindowTests : IDisposable
{
    // A drag with one finger, a pinch with two, a wheel turn, then a tap on the button (40..240 × 40..120).
    private const string Timeline = """
        { "mousePresent": false, "frames": [
            { "frame": 4, "touches": [ { "id": 0, "x": 300, "y": 400, "phase": "Began" } ], "mouse": { "x": 900, "y": 500 } },
            { "frame": 6, "touches": [ { "id": 0, "x": 360, "y": 420, "phase": "Moved" } ] },
            { "frame": 8, "touches": [ { "id": 0, "x": 420, "y": 440, "phase": "Moved" } ] },
            { "frame": 12, "touches": [ { "id": 0, "x": 420, "y": 440, "phase": "Ended" } ] },
            { "frame": 16, "touches": [ { "id": 0, "x": 600, "y": 360, "phase": "Began" }, { "id": 1, "x": 680, "y": 360, "phase": "Began" } ] },
            { "frame": 20, "touches": [ { "id": 0, "x": 560, "y": 360, "phase": "Moved" }, { "id": 1, "x": 720, "y": 360, "phase": "Moved" } ],
              "mouse": { "x": 700, "y": 200, "wheel": 2 } },
            { "frame": 24, "touches": [ { "id": 0, "x": 560, "y": 360, "phase": "Ended" }, { "id": 1, "x": 720, "y": 360, "phase": "Ended" } ] },
            { "frame": 30, "touches": [ { "id": 0, "x": 140, "y": 80, "phase": "Began" } ] },
            { "frame": 31, "touches": [ { "id": 0, "x": 140, "y": 80, "phase": "Ended" } ] }
        ] }
        """;

    private static readonly int[] s_frames = [10, 22, 40];

    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string[] Run(string name)
    {
        string input = Path.Combine(_dir, "session.json");
        File.WriteAllText(input, Timeline);
        string outDir = Path.Combine(_dir, name);
        Directory.CreateDirectory(outDir);
        var args = new List<string> { "--out", outDir, "--scene", "replay", "--frames", "45", "--input", input };
        foreach (int f in s_frames)
            args.AddRange(["--screenshot-at", $"{f}:{Path.Combine(outDir, $"frame{f}.png")}"]);
        Probe.RunWindowed(args.ToArray());
        return s_frames.Select(f => Path.Combine(outDir, $"frame{f}.png")).ToArray();
    }

    private static bool SamePixels(PngImage a, PngImage b)
    {
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (a[x, y] != b[x, y])
                    return false;
            }
        }
        return true;
    }

    [XvfbFact]
    public void A_replayed_session_gives_the_same_frames_twice()
    {
        string[] first = Run("first");
        string[] second = Run("second");

        PngImage[] a = first.Select(PngImage.Load).ToArray();
        PngImage[] b = second.Select(PngImage.Load).ToArray();
        for (int i = 0; i < s_frames.Length; i++)
            Assert.True(SamePixels(a[i], b[i]), $"frame {s_frames[i]} differs between the two runs");

        // And the input did something: the fingers moved the squares, and the tap switched the panel to yellow.
        Assert.False(SamePixels(a[0], a[1]), "frames 10 and 22 look the same");
        Assert.True(ShotRegions.Near(a[0][1140, 80], [40, 200, 60]), $"panel before the tap: {a[0][1140, 80]}");
        Assert.True(ShotRegions.Near(a[2][1140, 80], [240, 220, 30]), $"panel after the tap: {a[2][1140, 80]}");
    }
}
