using System.Globalization;
using System.Text.RegularExpressions;
using Vorn.Engine.Desktop.Tests;

namespace Vorn.App.Tests;

/// <summary>
/// The demo menu played from an input timeline: the start screen's More button opens it, music is switched
/// off (the sound player's music stops), the language is changed (the labels change in the same frame), the
/// leaderboard comes from the game server, is dragged and then sent to its end, where the last entry shows.
/// Headless, then in a window with the two pictures the README shows.
/// </summary>
public sealed partial class MenuReplayTests : IDisposable
{
    private const int Frames = 1000;
    private const int SettingsShot = 400, BoardShot = 980;
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-menu-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// The session, with the mouse (pixels from the bottom-left corner). More is pressed every 20 frames until
    /// frame 300, whenever the update and the start screen are done: in the menu the same pixel is inert.
    /// </summary>
    private string Session()
    {
        var session = new ReplaySession();

        for (int f = 100; f <= 300; f += 20)
            session.Click(f, 320, 92);
        session.Click(340, 425, 440);         // Music: off
        session.Click(360, 855, 440);         // the name field, then a name with emoji in it
        session.Text(364, "Ann\U0001F600\u2702Lee");
        session.Click(420, 425, 188);         // FPS readout: on
        session.Mouse(440, 855, 356, 0);      // Speed up, held for a second
        session.Mouse(500, 855, 356);
        session.Click(520, 855, 188);         // Tip, then its Continue
        session.Click(560, 640, 246);
        session.Click(580, 425, 272);         // Language: the next one (French)
        session.Click(600, 490, 670);         // the Heroes tab; a swipe to the left through the slider
        session.Mouse(620, 800, 310, 0);
        for (int i = 1; i <= 10; i++)
            session.Mouse(620 + i, 800 - 30 * i, 310, 0);
        session.Mouse(631, 500, 310);
        session.Click(660, 190, 670);         // back to the settings, and a double click on Shortcut
        session.Click(680, 855, 272);
        session.Click(686, 855, 272);
        session.Mouse(860, 514, 200, 0);      // a drag upwards through the list
        for (int i = 1; i <= 10; i++)
            session.Mouse(860 + i, 514, 200 + 20 * i, 0);
        session.Mouse(871, 514, 400);
        session.Click(900, 954, 170);         // Bottom
        return session.Write(Path.Combine(_temp, "menu.json"));
    }

    private string[] Common() => ReplaySession.Arguments(_temp, Frames, Session());

    [GeneratedRegex(@"last row shown: 10000\. .* \((\d+) rows made\)")]
    private static partial Regex RowsMade();

    private static void AssertTheSession(string log)
    {
        ReplaySession.AssertInOrder(log,
            "Lua main: MenuPressed",
            "Lua menu: open settings",
            "Lua menu: ready, music playing true",
            "Lua menu: music off, playing false",
            "Lua menu: FPS readout on",
            "Lua menu: Speed x2",
            "Lua menu: Speed x3",
            "Lua tip: shown (1)",
            "Lua tip: hidden",
            "Lua menu: language frFr, label Réglages",
            "Lua menu: open heroes, name 'AnnLee'",
            "Lua menu: Raccourci : vers le classement",
            "Lua menu: open board",
            "Lua menu: leaderboard of 10000 entries",
            "Lua menu: board scrolled to the end",
            "Lua menu: last row shown: 10000.");
        // 10,000 entries, and no more rows than the 400-pixel viewport holds (rows of 40 + 2) and two.
        Match made = RowsMade().Match(log);
        Assert.True(made.Success, log);
        Assert.InRange(int.Parse(made.Groups[1].Value, CultureInfo.InvariantCulture), 1, 400 / 42 + 1 + 2);
    }

    [Fact]
    public void A_headless_session_switches_the_music_off_changes_the_language_and_scrolls_the_leaderboard_to_its_end()
    {
        AppProcess.Result run = AppProcess.Run(null, ["--headless", .. Common()]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        AssertTheSession(run.Out);
        Assert.DoesNotContain("[error]", run.Out + run.Err);
    }

    /// <summary>The README's picture of a screen; the window run is held to it region by region.</summary>
    private static string Golden(string name) => Path.Combine(SanitizedScript.RepositoryRoot(), "docs", name);

    // The mean colour of a rectangle (pixels from the bottom-left corner, ends excluded).
    private static (double R, double G, double B) Mean(PngImage image, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                (byte pr, byte pg, byte pb) = image[x, y];
                r += pr;
                g += pg;
                b += pb;
            }
        }
        int n = (x1 - x0) * (y1 - y0);
        return (r / n, g / n, b / n);
    }

    // Whole regions rather than pixels, so that a font's hinting on another machine stays inside the tolerance.
    private static void AssertLike(string shot, string golden, params (string What, int X0, int Y0, int X1, int Y1)[] regions)
    {
        PngImage got = PngImage.Load(shot), want = PngImage.Load(Golden(golden));
        Assert.Equal((1280, 720), (got.Width, got.Height));
        Assert.Equal((want.Width, want.Height), (got.Width, got.Height));
        foreach ((string what, int x0, int y0, int x1, int y1) in regions)
        {
            (double r, double g, double b) = Mean(got, x0, y0, x1, y1);
            (double er, double eg, double eb) = Mean(want, x0, y0, x1, y1);
            double off = Math.Max(Math.Abs(r - er), Math.Max(Math.Abs(g - eg), Math.Abs(b - eb)));
            Assert.True(off <= 12, $"{what} of {golden}: {r:F0}, {g:F0}, {b:F0} instead of {er:F0}, {eg:F0}, {eb:F0}");
        }
    }

    [XvfbFact]
    public void A_window_session_looks_like_the_pictures_of_the_settings_and_the_end_of_the_leaderboard()
    {
        string settings = Path.Combine(_temp, "settings.png"), board = Path.Combine(_temp, "board.png");
        using VirtualDisplay display = VirtualDisplay.Start();

        AppProcess.Result run = AppProcess.Run(display.Name,
            [.. Common(), "--screenshot-at", $"{SettingsShot}:{settings}", "--screenshot-at", $"{BoardShot}:{board}"]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        AssertTheSession(run.Out);
        AssertLike(settings, "menu-settings.png",
            ("the music knob, off on the left", 235, 422, 271, 458),
            ("the sound knob, on on the right", 579, 338, 615, 374),
            ("the music switch with its label", 225, 408, 625, 472),
            ("the language button with its label", 225, 240, 625, 304),
            ("the name field without its emoji", 655, 408, 1055, 472),
            ("the title", 540, 515, 740, 555),
            ("the tabs", 70, 642, 1210, 698));
        AssertLike(board, "menu-leaderboard.png",
            ("the last row", 214, 100, 814, 140),
            ("the first row in view", 214, 478, 814, 518),
            ("the whole list", 214, 100, 814, 500),
            ("the count", 830, 470, 1070, 510),
            ("the Bottom button", 844, 142, 1064, 198));
    }
}
