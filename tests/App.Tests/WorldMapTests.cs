using System.Text.RegularExpressions;

namespace Vorn.App.Tests;

/// <summary>
/// The demo's world map, headless: after the login, Play opens it; a replayed drag pans and glides it (the
/// panel hides during the fast glide and comes back at rest) and a tap writes what the cell holds, which must be
/// what the map loader answers for that cell; the game server's cities and sites are placed on their cells; the
/// map's own PvE button then enters the PvE map and its Leave button leaves it again.
/// </summary>
public sealed partial class WorldMapTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-worldmap-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [GeneratedRegex(@"Lua worldmap: Cell (?<x>\d+)_(?<y>\d+): (?<item>\S+), ground (?<ground>\S+)")]
    private static partial Regex TapLine();

    [Fact]
    public void After_the_login_Play_opens_the_world_map_which_streams_pans_glides_answers_a_tap_and_leads_to_the_PvE_map()
    {
        var session = new ReplaySession();
        session.Mouse(118, 640, 92);          // Play
        session.Click(120, 640, 92);
        session.Mouse(150, 900, 300);         // a drag to the left and up, let go while moving
        session.Mouse(151, 900, 300, 0);
        session.Mouse(160, 700, 350, 0);
        session.Mouse(170, 500, 400, 0);
        session.Mouse(171, 500, 400);
        session.Click(230, 640, 360);         // a tap on the middle of the screen
        session.Mouse(248, 845, 48);          // the map panel's PvE, and the PvE panel's Leave
        session.Click(250, 845, 48);
        session.Click(330, 300, 62);
        string input = session.Write(Path.Combine(_temp, "pan.json"));

        AppProcess.Result run = AppProcess.Run(display: null, ["--headless", .. ReplaySession.Arguments(_temp, 360, input)]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.DoesNotContain("[error]", run.Out + run.Err);
        Assert.DoesNotContain("Lua worldmap: no picture", run.Out);
        ReplaySession.AssertInOrder(run.Out, "Lua worldmap: opened", "Lua worldmap: streaming from 500_500", "Lua worldmap: BigSceneMove",
            "Lua worldmap: HideMainUI", "Lua worldmap: StopMoveBigScene", "Lua worldmap: ShowMainUI", "Lua worldmap: Cell ",
            "Lua worldmap: entering the PvE map", "Lua pvemap: pve/pvemap_1 placed, ", "Lua worldmap: back from the PvE map");
        // The server's cities come after the map opened, however the answer and the first frame interleave.
        int opened = run.Out.IndexOf("Lua worldmap: opened", StringComparison.Ordinal);
        Assert.True(run.Out.IndexOf("Lua worldmap: 37 cities placed", StringComparison.Ordinal) > opened, run.Out);
        Assert.True(run.Out.IndexOf("Lua worldmap: 30 sites placed", StringComparison.Ordinal) > opened, run.Out);
        Match tap = TapLine().Match(run.Out);
        Assert.True(tap.Success);
        // The drag went left and up from the middle of the world: the tapped cell lies east of 500_500.
        Assert.True(int.Parse(tap.Groups["x"].Value) > 500, tap.Value);
        Assert.Matches("^ground_1[a-z_]*@", tap.Groups["item"].Value);
        Assert.Matches(@"Lua pvemap: pve/pvemap_1 placed, [1-9]\d* items and [1-9]\d* ground pieces", run.Out);
    }

    [Fact]
    public void A_tap_on_the_city_where_the_map_opens_names_it_and_Home_leads_back_to_the_start_screen_and_Play_again()
    {
        var session = new ReplaySession();
        session.Mouse(118, 640, 92);          // Play
        session.Click(120, 640, 92);
        session.Mouse(170, 640, 360);         // a tap on the middle of the screen, where the map opens
        session.Click(180, 640, 360);
        session.Mouse(208, 1185, 48);         // the map panel's Home
        session.Click(210, 1185, 48);
        session.Mouse(248, 640, 92);          // Play on the start screen again
        session.Click(250, 640, 92);
        string input = session.Write(Path.Combine(_temp, "tap.json"));

        AppProcess.Result run = AppProcess.Run(display: null, ["--headless", .. ReplaySession.Arguments(_temp, 290, input)]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.Contains("Lua worldmap: 37 cities placed", run.Out);
        Assert.Matches(@"Lua worldmap: city [A-Z][a-z]+burg level [123] at 500_500", run.Out);
        ReplaySession.AssertInOrder(run.Out, "Lua worldmap: opened", "Lua worldmap: city ", "Lua worldmap: closed", "Lua worldmap: opened");
        Assert.DoesNotContain("[error]", run.Out + run.Err);
    }
}
