using System.Globalization;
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
        var session = new ReplaySession();

        for (int f = 100; f <= 300; f += 20)
            session.Click(f, 960, 92);
        session.Click(400, 640, 431);         // the Hall
        session.Click(460, 1099, 301);        // its Upgrade button
        session.Mouse(520, 300, 300, 0);      // a pan to the left: the ground follows the mouse to the right
        for (int i = 1; i <= 10; i++)
            session.Mouse(520 + i, 300 + 20 * i, 300, 0);
        session.Mouse(531, 500, 300);
        session.Wheel(550, -1);
        session.Click(580, 101, 46);          // Build a hut
        session.Mouse(600, 640, 200, 0);      // dragged onto free ground
        for (int i = 1; i <= 10; i++)
            session.Mouse(600 + i, 640 + 6 * i, 200 + 2 * i, 0);
        session.Mouse(611, 700, 220);
        session.Click(640, 653, 46);          // Go to Tower
        session.Click(700, 1179, 46);         // Battle
        session.Click(780, 1154, 46);         // Back to the city
        return session.Write(Path.Combine(_temp, "city.json"));
    }

    private string[] Common() => ReplaySession.Arguments(_temp, Frames, Session());

    [GeneratedRegex(@"place Hut 1 \(camera at (-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\)")]
    private static partial Regex CameraAtBuild();

    private static void AssertTheSession(string log)
    {
        ReplaySession.AssertInOrder(log,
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
