using System.Text.RegularExpressions;

namespace Vorn.App.Tests;

/// <summary>
/// The demo's world map, headless: after the login, Play opens it; a replayed drag pans and glides it (the
/// panel hides during the fast glide and comes back at rest) and a tap writes what the cell holds, which must be
/// what the map loader answers for that cell; the game server's cities are placed on their cells; the PvE button then enters the PvE map and leaves it again.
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
        string package = BuiltContent.CopyPackage(Path.Combine(_temp, "package"));
        string input = Path.Combine(_temp, "pan.json");
        File.WriteAllText(input, """
            { "mousePresent": true, "frames": [
              { "frame": 118, "mouse": { "x": 640, "y": 92, "buttons": [] } },
              { "frame": 120, "mouse": { "x": 640, "y": 92, "buttons": [0] } },
              { "frame": 121, "mouse": { "x": 640, "y": 92, "buttons": [] } },
              { "frame": 150, "mouse": { "x": 900, "y": 300, "buttons": [] } },
              { "frame": 151, "mouse": { "x": 900, "y": 300, "buttons": [0] } },
              { "frame": 160, "mouse": { "x": 700, "y": 350, "buttons": [0] } },
              { "frame": 170, "mouse": { "x": 500, "y": 400, "buttons": [0] } },
              { "frame": 171, "mouse": { "x": 500, "y": 400, "buttons": [] } },
              { "frame": 230, "mouse": { "x": 640, "y": 360, "buttons": [0] } },
              { "frame": 231, "mouse": { "x": 640, "y": 360, "buttons": [] } },
              { "frame": 248, "mouse": { "x": 1180, "y": 92, "buttons": [] } },
              { "frame": 250, "mouse": { "x": 1180, "y": 92, "buttons": [0] } },
              { "frame": 251, "mouse": { "x": 1180, "y": 92, "buttons": [] } },
              { "frame": 330, "mouse": { "x": 1180, "y": 92, "buttons": [0] } },
              { "frame": 331, "mouse": { "x": 1180, "y": 92, "buttons": [] } } ] }
            """);

        AppProcess.Result run = AppProcess.Run(display: null, "--headless", "--frames", "360", "--input", input,
            "--data-dir", Path.Combine(_temp, "data"), "--package-dir", package, "--serve", BuiltContent.ServeFolder);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.DoesNotContain("[error]", run.Out + run.Err);
        Assert.DoesNotContain("Lua worldmap: no picture", run.Out);
        string[] expected = ["Lua worldmap: opened", "Lua worldmap: streaming from 500_500", "Lua worldmap: BigSceneMove",
            "Lua worldmap: HideMainUI", "Lua worldmap: StopMoveBigScene", "Lua worldmap: ShowMainUI", "Lua worldmap: Cell ",
            "Lua worldmap: entering the PvE map", "Lua pvemap: pve/pvemap_1 placed, ", "Lua worldmap: back from the PvE map"];
        int at = 0;
        foreach (string line in expected)
        {
            int found = run.Out.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{line}\" after the lines before it in:\n{run.Out}");
            at = found;
        }
        // The server's cities come after the map opened, however the answer and the first frame interleave.
        int placed = run.Out.IndexOf("Lua worldmap: 36 cities placed", StringComparison.Ordinal);
        Assert.True(placed > run.Out.IndexOf("Lua worldmap: opened", StringComparison.Ordinal), run.Out);
        Match tap = TapLine().Match(run.Out);
        Assert.True(tap.Success);
        // The drag went left and up from the middle of the world: the tapped cell lies east of 500_500.
        Assert.True(int.Parse(tap.Groups["x"].Value) > 500, tap.Value);
        Assert.Matches("^ground_1[a-z_]*@", tap.Groups["item"].Value);
        Assert.Matches(@"Lua pvemap: pve/pvemap_1 placed, [1-9]\d* items and [1-9]\d* ground pieces", run.Out);
    }

    [Fact]
    public void A_tap_on_the_city_where_the_map_opens_names_it()
    {
        string package = BuiltContent.CopyPackage(Path.Combine(_temp, "package"));
        string input = Path.Combine(_temp, "tap.json");
        File.WriteAllText(input, """
            { "mousePresent": true, "frames": [
              { "frame": 118, "mouse": { "x": 640, "y": 92, "buttons": [] } },
              { "frame": 120, "mouse": { "x": 640, "y": 92, "buttons": [0] } },
              { "frame": 121, "mouse": { "x": 640, "y": 92, "buttons": [] } },
              { "frame": 170, "mouse": { "x": 640, "y": 360, "buttons": [] } },
              { "frame": 180, "mouse": { "x": 640, "y": 360, "buttons": [0] } },
              { "frame": 181, "mouse": { "x": 640, "y": 360, "buttons": [] } } ] }
            """);

        AppProcess.Result run = AppProcess.Run(display: null, "--headless", "--frames", "220", "--input", input,
            "--data-dir", Path.Combine(_temp, "data"), "--package-dir", package, "--serve", BuiltContent.ServeFolder);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.Contains("Lua worldmap: 36 cities placed", run.Out);
        Assert.Matches(@"Lua worldmap: city [A-Z][a-z]+burg level [123] at 500_500", run.Out);
    }
}
