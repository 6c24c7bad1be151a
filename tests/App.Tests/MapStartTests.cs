using System.Text.RegularExpressions;

namespace Vorn.App.Tests;

/// <summary>
/// The generated map data in the real game, headless: the first script brings the world map (ten split chunks),
/// the copy map and a PvE map up through the map loader of the scene "Loading", whose tile templates and parents
/// the content provides, and logs a few cells.
/// </summary>
public sealed partial class MapStartTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-map-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [GeneratedRegex(@"Lua main: (?<what>cell|copy cell) (?<x>\d+)_(?<y>\d+) item (?<it>-?\d+) '(?<item>[^']*)' ground (?<gt>-?\d+) '(?<ground>[^']*)' effect '(?<effect>[^']*)'")]
    private static partial Regex CellLine();

    [Fact]
    public void The_first_script_loads_the_generated_map_and_logs_its_cells()
    {
        string package = BuiltContent.CopyPackage(Path.Combine(_temp, "package"));
        AppProcess.Result run = AppProcess.Run(display: null,
            "--headless", "--frames", "3600", "--until-scene", "Loading",
            "--data-dir", Path.Combine(_temp, "data"), "--package-dir", package, "--serve", BuiltContent.ServeFolder);
        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");

        Assert.Contains("Lua main: map data loaded", run.Out);
        Assert.DoesNotContain("[error]", run.Out + run.Err);
        var cells = CellLine().Matches(run.Out).ToDictionary(m => $"{m.Groups["what"].Value} {m.Groups["x"].Value}_{m.Groups["y"].Value}");
        Assert.True(cells.Count == 5, "five cell lines in:\n" + run.Out);

        // Every cell inside the world and the copy map has an item picture of the tile catalogue ("ground_1…@…");
        // a ground name comes with a ground type and none with −1.
        foreach (string inside in new[] { "cell 1_1", "cell 665_665", "cell 1328_1328", "copy cell 60_60" })
        {
            Match cell = cells[inside];
            Assert.Matches("^ground_1[a-z_]*@", cell.Groups["item"].Value);
            Assert.Equal(cell.Groups["gt"].Value == "-1", cell.Groups["ground"].Value.Length == 0);
        }
        // The world's edge is its ring of barrier cells.
        Assert.StartsWith("ground_2@barrier", cells["cell 1_1"].Groups["ground"].Value);
        // Column 1330 is past the 1330 columns (0 … 1329): the empty cell.
        Assert.Equal("Lua main: cell 1330_4 item -1 '' ground -1 '' effect ''", cells["cell 1330_4"].Value);

        Assert.Matches(@"Lua main: PvE map pvemap_1 with [1-9]\d* items and \d+ ground decorations", run.Out);
    }
}
