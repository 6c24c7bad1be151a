using System.Globalization;
using System.Text.RegularExpressions;
using Vorn.Engine.Desktop.Tests;

namespace Vorn.App.Tests;

/// <summary>
/// The demo city played from an input timeline, end to end: into the city from the start screen, a tap on the
/// Hall opens its panel, its upgrade is started by the game server, a held Speed up ends it and the server's
/// building_done push raises its level, a farm dragged in from the build menu is placed by the server, the
/// Hall's next level is refused for want of food, a mine is placed and a hut after it refused (two builders are
/// at work) and taken away again, a pan and a wheel zoom move the camera, a flight, the battle scene and back to
/// the city with the farm and the mine in it.
/// Headless, then in a window with pictures on the way.
/// </summary>
public sealed partial class CityReplayTests : IDisposable
{
    private const int Frames = 1100;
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
        session.Click(440, 1021, 281);        // its Upgrade button
        session.Mouse(480, 1177, 281, 0);     // Speed up, held for a second
        session.Mouse(540, 1177, 281);
        session.Click(560, 101, 46);          // Build: the build menu opens
        session.Click(590, 146, 229);         // its Farm
        session.Drag(620, (300, 240), (322, 254)); // onto free ground west of the Hall, at 4.5, -8.5
        session.Click(645, 1021, 281);        // the Hall's Upgrade again: level 3 is more than the city holds
        session.Click(660, 101, 46);          // Build, then a mine
        session.Click(680, 146, 113);
        session.Drag(700, (60, 310), (75, 325)); // onto free ground at 1.0, -7.5
        session.Click(750, 101, 46);          // Build, then a hut
        session.Click(770, 146, 287);
        session.Drag(790, (830, 590), (852, 607)); // onto free ground at 12.0, -3.5: the farm and the mine keep the builders busy
        session.Drag(830, (300, 500), (500, 500)); // a pan to the left: the ground follows the mouse to the right
        session.Wheel(850, -1);
        session.Click(870, 653, 46);          // Go to Tower
        session.Click(920, 1179, 46);         // Battle
        session.Click(1000, 1154, 46);        // Back to the city
        return session.Write(Path.Combine(_temp, "city.json"));
    }

    private string[] Common() => ReplaySession.Arguments(_temp, Frames, Session());

    [GeneratedRegex(@"Lua city: camera at (-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\s*\n[^\n]*Lua city: Flying to Tower")]
    private static partial Regex CameraAtFlight();

    [GeneratedRegex(@"Lua city: Farm placed at (-?[\d.]+), (-?[\d.]+)")]
    private static partial Regex FarmPlaced();

    private static void AssertTheSession(string log)
    {
        ReplaySession.AssertInOrder(log,
            "Lua main: CityPressed",
            "Lua city: 6 buildings",
            "Lua city: ready",
            "Lua city: Selected Hall",
            "Lua city: Asked the server: upgrade Hall to level 2",
            "Lua city: Hall is upgrading to level 2",
            "Lua city: Speeding up Hall",
            "Lua city: building_done Hall 1 level 2",
            "Lua city: Hall reached level 2",
            "Lua city: build menu open",
            "Lua city: Drag on the ground to place Farm",
            "Lua city: Placing Farm at",
            "Lua city: Farm placed at",
            "Lua city: Asked the server: upgrade Hall to level 3",
            "Lua city: The server refused: not enough food",
            "Lua city: Mine placed at 1.0, -7.5",
            "Lua city: Placing Hut at 12.0, -3.5",
            "Lua city: Hut was not built: busy",
            "Lua city: Flying to Tower",
            "Lua battle: Battle border x 3 to 11, y -4 to 0, zoom -19 to -8",
            "Lua battle: Back to the city",
            "Lua city: 8 buildings",
            "Lua city: ready");
        Match farm = FarmPlaced().Match(log);
        Assert.True(farm.Success, log);
        Assert.InRange(double.Parse(farm.Groups[1].Value, CultureInfo.InvariantCulture), 4.0, 5.0);
        Assert.InRange(double.Parse(farm.Groups[2].Value, CultureInfo.InvariantCulture), -9.0, -8.0);
        // The pan moved the camera from x 9 to the left and the wheel took it out from z −14.
        Match at = CameraAtFlight().Match(log);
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
    public void A_window_session_shows_the_panel_the_placed_farm_and_the_battle()
    {
        string panel = Path.Combine(_temp, "panel.png"), farm = Path.Combine(_temp, "farm.png"), battle = Path.Combine(_temp, "battle.png");
        using VirtualDisplay display = VirtualDisplay.Start();

        AppProcess.Result run = AppProcess.Run(display.Name,
            [.. Common(), "--screenshot-at", "650:" + farm, "--screenshot-at", "510:" + panel, "--screenshot-at", "980:" + battle]);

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
        // The resources bar's dark background, top left.
        (r, g, b) = city[20, 700];
        Assert.True(r < 50 && g < 50 && b < 60, $"no resources bar: {r}, {g}, {b}");
        // The new farm where it was let go, far lighter than the ground around it (pale while it is built).
        PngImage placed = PngImage.Load(farm);
        (r, g, b) = placed[322, 254];
        Assert.True(r > 120 && g > 150, $"no farm at 4.5, -8.5: {r}, {g}, {b}");
        PngImage fight = PngImage.Load(battle);
        Assert.Equal((1280, 720), (fight.Width, fight.Height));
    }
}
