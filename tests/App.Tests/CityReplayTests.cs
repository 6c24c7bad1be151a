using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vorn.Engine.Desktop.Tests;

namespace Vorn.App.Tests;

/// <summary>
/// The demo city played from an input timeline, end to end: into the city from the start screen, a tap on the
/// Hall opens its panel, the upgrade is answered by the game server, a pan and a wheel zoom move the camera, a
/// hut dragged in from the UI is placed, a flight, the battle scene and back. Headless, then in a window with
/// pictures on the way.
/// </summary>
public sealed partial class CityReplayTests : IDisposable
{
    private const int Frames = 840;
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-city-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// The session, with the mouse (pixels from the bottom-left corner). The City button of the start screen is
    /// pressed every 20 frames until frame 300, whenever the update and the start screen are done: in the city the
    /// same pixel is open ground, where a tap only closes the panel.
    /// </summary>
    private string Session()
    {
        var frames = new List<object>();
        void Mouse(int frame, double x, double y, params int[] buttons) => frames.Add(new { frame, mouse = new { x, y, buttons } });
        void Click(int frame, double x, double y)
        {
            Mouse(frame, x, y, 0);
            Mouse(frame + 1, x, y);
        }

        for (int f = 100; f <= 300; f += 20)
            Click(f, 960, 92);
        Click(400, 640, 431);                 // the Hall
        Click(460, 1099, 301);                // its Upgrade button
        Mouse(520, 300, 300, 0);              // a pan to the left: the ground follows the mouse to the right
        for (int i = 1; i <= 10; i++)
            Mouse(520 + i, 300 + 20 * i, 300, 0);
        Mouse(531, 500, 300);
        frames.Add(new { frame = 550, mouse = new { wheel = -1 } });
        Click(580, 101, 46);                  // Build a hut
        Mouse(600, 640, 200, 0);              // dragged onto free ground
        for (int i = 1; i <= 10; i++)
            Mouse(600 + i, 640 + 6 * i, 200 + 2 * i, 0);
        Mouse(611, 700, 220);
        Click(640, 653, 46);                  // Go to Tower
        Click(700, 1179, 46);                 // Battle
        Click(780, 1154, 46);                 // Back to the city
        string path = Path.Combine(_temp, "city.json");
        File.WriteAllText(path, JsonSerializer.Serialize(new { mousePresent = true, frames }));
        return path;
    }

    private string[] Common() =>
    [
        "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--input", Session(),
        "--data-dir", Path.Combine(_temp, "data"), "--package-dir", BuiltContent.CopyPackage(Path.Combine(_temp, "package")),
        "--serve", BuiltContent.ServeFolder,
    ];

    private static void AssertInOrder(string log, params string[] texts)
    {
        string[] lines = log.Split('\n');
        int at = -1;
        foreach (string text in texts)
        {
            int next = Array.FindIndex(lines, at + 1, l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(next > at, $"'{text}' is not after line {at} of:\n{log}");
            at = next;
        }
    }

    [GeneratedRegex(@"place Hut 1 \(camera at (-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\)")]
    private static partial Regex CameraAtBuild();

    private static void AssertTheSession(string log)
    {
        AssertInOrder(log,
            "Lua main: CityPressed",
            "Lua city: ready",
            "Lua city: Selected Hall",
            "Lua city: Asked the server: upgrade Hall to level 4",
            "Lua city: Server: upgrade Hall to level 4",
            "Lua city: Drag on the ground to place Hut 1",
            "Lua city: Hut 1 placed at",
            "Lua city: Flying to Tower",
            "Lua battle: Battle border x 3 to 11, y -4 to 0, zoom -19 to -8",
            "Lua battle: Back to the city",
            "Lua city: ready");
        // The pan moved the camera from x 9 to the left and the wheel took it out from z −14.
        Match at = CameraAtBuild().Match(log);
        Assert.True(at.Success, log);
        Assert.InRange(double.Parse(at.Groups[1].Value, CultureInfo.InvariantCulture), 4.0, 8.0);
        Assert.Equal(-14.7, double.Parse(at.Groups[3].Value, CultureInfo.InvariantCulture), 2);
    }

    [Fact]
    public void A_headless_session_visits_the_city_and_the_battle()
    {
        AppProcess.Result run = AppProcess.Run(null, ["--headless", .. Common()]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        AssertTheSession(run.Out);
        Assert.DoesNotContain("[error]", run.Out + run.Err);
    }

    [XvfbFact]
    public void A_window_session_shows_the_panel_the_placed_hut_and_the_battle()
    {
        string panel = Path.Combine(_temp, "panel.png"), hut = Path.Combine(_temp, "hut.png"), battle = Path.Combine(_temp, "battle.png");
        using VirtualDisplay display = VirtualDisplay.Start();

        AppProcess.Result run = AppProcess.Run(display.Name,
            [.. Common(), "--screenshot-at", "630:" + hut, "--screenshot-at", "510:" + panel, "--screenshot-at", "760:" + battle]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        AssertTheSession(run.Out);
        PngImage city = PngImage.Load(panel);
        Assert.Equal((1280, 720), (city.Width, city.Height));
        // Inside the panel, away from its text: its dark background over the green ground.
        (byte r, byte g, byte b) = city[1250, 480];
        Assert.True(g < 50 && r < 50 && b < 60, $"the panel is not there: {r}, {g}, {b}");
        // Open ground far from every building is green.
        (r, g, b) = city[640, 120];
        Assert.True(g > r + 20 && g > b + 10, $"no ground below the Hall: {r}, {g}, {b}");
        foreach (string shot in new[] { hut, battle })
        {
            PngImage image = PngImage.Load(shot);
            Assert.Equal((1280, 720), (image.Width, image.Height));
        }
    }
}
