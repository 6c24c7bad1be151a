using System.Globalization;
using System.Text.RegularExpressions;
using Vorn.Engine.Desktop.Tests;

namespace Vorn.App.Tests;

/// <summary>
/// A session on the world map played from an input timeline against the embedded game server: Play opens the
/// map, a tap on the wood site east of the player's city opens its panel, March sends a march whose line lasts
/// until the server pushes its result with the loot; then the PvE map, the first stage's marker and Fight, three
/// volleys that take the enemy's hit points, the result panel with the server's reward, and its way back to the
/// world map.
/// </summary>
public sealed partial class WorldMapMarchTests : IDisposable
{
    private const int Frames = 1600;
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-march-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// The map opens at cell 500_500 in the middle of the screen, 90 pixels a unit: the new player's city stands on
    /// 498_498, the wood site of level 3 on 504_498 lies at pixel (910, 405).
    /// </summary>
    private string Session()
    {
        var session = new ReplaySession();
        session.Mouse(118, 640, 92);          // Play
        session.Click(120, 640, 92);
        session.Mouse(198, 910, 405);         // the wood site
        session.Click(200, 910, 405);
        session.Mouse(238, 120, 62);          // March
        session.Click(240, 120, 62);
        session.Mouse(698, 845, 48);          // PvE, long after the march is back
        session.Click(700, 845, 48);
        session.Click(760, 640, 270);         // the first stage's marker on the PvE map
        session.Mouse(798, 120, 62);          // Fight
        session.Click(800, 120, 62);
        session.Click(900, 948, 46);          // Fire, three times
        session.Click(1020, 948, 46);
        session.Click(1140, 948, 46);
        session.Mouse(1448, 520, 302);        // the result panel's World map
        session.Click(1450, 520, 302);
        return session.Write(Path.Combine(_temp, "march.json"));
    }

    [GeneratedRegex(@"Lua worldmap: march (\d+) going to 504_498, ([\d.]+) s")]
    private static partial Regex Going();

    [GeneratedRegex(@"Lua battle: score (\d+)")]
    private static partial Regex Score();

    private static void AssertTheSession(string log)
    {
        ReplaySession.AssertInOrder(log,
            "Lua worldmap: opened",
            "Lua worldmap: 30 sites placed",
            "Lua worldmap: Cell 504_498: ",
            "Lua worldmap: site 8 wood level 3 at 504_498, 900 to gather",
            "Lua worldmap: march to 504_498",
            "Lua worldmap: march 1 going to 504_498, ",
            "Lua worldmap: march line 1 from 498_498 to 504_498, ",
            "Lua worldmap: march_done 1 at 504_498: gathered 900 wood",
            "Lua worldmap: entering the PvE map",
            "Lua pvemap: pve/pvemap_1 placed, ",
            "Lua pvemap: 6 stages marked, 0 won",
            "Lua pvemap: tapped 6_6, stage 1 chosen",
            "Lua worldpanel: fighting stage 1",
            "Lua battle: stage 1, enemy 15 hit points, 20 s",
            "Lua battle: Fire",
            "Lua battle: won stage 1",
            "Lua battle: result won, stage 1, reward 200 food, 150 wood, 60 gold",
            "Lua battle: Back to the world map",
            "Lua worldpanel: back on the world map",
            "Lua worldmap: opened",
            "Lua worldmap: 37 cities placed");
        // The march takes its start-up and a quarter second a cell of the six to the site.
        Match going = Going().Match(log);
        Assert.True(going.Success, log);
        Assert.Equal(3.0, double.Parse(going.Groups[2].Value, CultureInfo.InvariantCulture));
        // The enemy falls at the fifteenth hit counted, and not one before.
        int[] scores = [.. Score().Matches(log).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))];
        Assert.Equal(15, scores.Length);
        Assert.True(log.IndexOf("Lua battle: score 15", StringComparison.Ordinal) < log.IndexOf("Lua battle: won stage 1", StringComparison.Ordinal));
        Assert.Single(Regex.Matches(log, "Lua battle: won stage"));
        Assert.DoesNotContain("Lua battle: lost", log);
        Assert.DoesNotContain("[error]", log);
        Assert.DoesNotContain("[warning] Lua", log);
    }

    [Fact]
    public void A_headless_session_marches_to_a_site_fights_the_first_stage_and_comes_back_to_the_world_map()
    {
        AppProcess.Result run = AppProcess.Run(null, ["--headless", .. ReplaySession.Arguments(_temp, Frames, Session())]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        AssertTheSession(run.Out);
        Assert.DoesNotContain("[error]", run.Err);
    }

    // Pixels below the top bar that differ between two pictures of the resting map.
    private static int Changed(PngImage a, PngImage b, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (a[x, y] != b[x, y])
                    n++;
            }
        }
        return n;
    }

    [XvfbFact]
    public void In_a_window_the_march_line_stands_between_the_city_and_the_site_until_the_march_is_back()
    {
        string before = Path.Combine(_temp, "before.png"), marching = Path.Combine(_temp, "marching.png"), back = Path.Combine(_temp, "back.png");
        using VirtualDisplay display = VirtualDisplay.Start();

        // 236: the site's panel closed by nothing yet, no march; 300: the march is out; 650: it is back.
        AppProcess.Result run = AppProcess.Run(display.Name,
            [.. ReplaySession.Arguments(_temp, 700, Session()), "--screenshot-at", "236:" + before, "--screenshot-at", "300:" + marching,
             "--screenshot-at", "650:" + back]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.Contains("Lua worldmap: march_done 1 at 504_498: gathered 900 wood", run.Out);
        PngImage first = PngImage.Load(before), line = PngImage.Load(marching), after = PngImage.Load(back);
        Assert.Equal((1280, 720), (line.Width, line.Height));
        // Pixel rows from the top: the city at (640, 450), the site at (910, 315); the info panel (below row 500,
        // left of column 480) and the top bar stay out of the comparison.
        int drawn = Changed(line, after, 600, 950, 280, 480);
        Assert.True(drawn > 300, $"{drawn} pixels of the line");
        Assert.Equal(0, Changed(after, first, 600, 950, 280, 480));
    }
}
