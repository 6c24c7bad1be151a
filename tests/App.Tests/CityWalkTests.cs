using System.Globalization;
using System.Text.RegularExpressions;

namespace Vorn.App.Tests;

/// <summary>
/// A hero of the demo city sent across the Hall by a tap on the ground behind it, headless: the walk, the
/// arrival and the march that plays while the hero walks; and one sent across a farm just built, which the nav
/// mesh takes in.
/// </summary>
public sealed partial class CityWalkTests : IDisposable
{
    private const int Frames = 1000;
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-citywalk-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// Into the city as the city replay goes (its City-button pixel is open ground there), then one tap north of
    /// the Hall, which stands between it and where those taps sent the first hero.
    /// </summary>
    private string Session()
    {
        var session = new ReplaySession();
        for (int f = 100; f <= 300; f += 20)
            session.Click(f, 960, 92);
        session.Click(600, 569, 607);         // the ground at 8, -3.5, behind the Hall
        return session.Write(Path.Combine(_temp, "walk.json"));
    }

    /// <summary>
    /// Into the city (the taps send the first hero to 13.5, -10.8), a farm from the build menu placed at 4.5, -8.5,
    /// then a tap on the ground at 1.5, -8.5: the farm stands on the straight way there.
    /// </summary>
    private string SessionRoundTheFarm()
    {
        var session = new ReplaySession();
        for (int f = 100; f <= 300; f += 20)
            session.Click(f, 960, 92);
        session.Click(400, 101, 46);          // Build, then a farm
        session.Click(430, 146, 229);
        session.Mouse(460, 300, 240, 0);
        for (int i = 1; i <= 10; i++)
            session.Mouse(460 + i, 300 + 2.2 * i, 240 + 1.4 * i, 0);
        session.Mouse(471, 322, 254);
        session.Click(600, 110.5, 254);       // the ground at 1.5, -8.5
        return session.Write(Path.Combine(_temp, "farm.json"));
    }

    [GeneratedRegex(@"Lua city: hero 1 has ([\d.]+) to walk, ([\d.]+) straight")]
    private static partial Regex Way();

    [Fact]
    public void A_tapped_ground_point_behind_the_hall_is_walked_to_with_the_march_playing()
    {
        AppProcess.Result run = AppProcess.Run(null, ["--headless", .. ReplaySession.Arguments(_temp, Frames, Session())]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        string[] lines = run.Out.Split('\n');
        int ready = Array.FindIndex(lines, l => l.Contains("Lua city: ready", StringComparison.Ordinal));
        Assert.True(ready >= 0, run.Out + run.Err);
        Assert.Contains(lines, l => l.Contains("Lua city: nav mesh built", StringComparison.Ordinal));
        int walk = Array.FindIndex(lines, ready, l => l.Contains("Lua city: hero 1 walks to 8.0, -3.5", StringComparison.Ordinal));
        Assert.True(walk > ready, run.Out);
        // The Hall stands on the straight line, so the way round it is longer.
        Match way = Way().Match(lines[walk + 1]);
        Assert.True(way.Success, run.Out);
        double along = double.Parse(way.Groups[1].Value, CultureInfo.InvariantCulture);
        double straight = double.Parse(way.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(along > straight + 0.3, $"{along} along the path, {straight} straight");
        int arrived = Array.FindIndex(lines, walk, l => l.Contains("Lua city: hero 1 arrived", StringComparison.Ordinal));
        Assert.True(arrived > walk, run.Out);
        int plays = Array.FindLastIndex(lines, walk, l => l.Contains("Lua city: the march plays", StringComparison.Ordinal));
        Assert.True(plays >= ready, run.Out);
        int stops = Array.FindIndex(lines, arrived, l => l.Contains("Lua city: the march stops", StringComparison.Ordinal));
        Assert.True(stops > arrived, run.Out);
        Assert.DoesNotContain("[error]", run.Out + run.Err);
    }

    [Fact]
    public void A_building_placed_from_the_build_menu_is_walked_round_too()
    {
        AppProcess.Result run = AppProcess.Run(null, ["--headless", .. ReplaySession.Arguments(_temp, 800, SessionRoundTheFarm())]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        ReplaySession.AssertInOrder(run.Out, "Lua city: ready", "Lua city: hero 1 arrived", "Lua city: Farm placed at 4.5, -8.5",
            "Lua city: hero 1 walks to 1.5, -8.5");
        string[] lines = run.Out.Split('\n');
        int walk = Array.FindIndex(lines, l => l.Contains("Lua city: hero 1 walks to 1.5, -8.5", StringComparison.Ordinal));
        Match way = Way().Match(lines[walk + 1]);
        Assert.True(way.Success, run.Out);
        double along = double.Parse(way.Groups[1].Value, CultureInfo.InvariantCulture);
        double straight = double.Parse(way.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(along > straight + 0.3, $"{along} along the path, {straight} straight");
        Assert.DoesNotContain("[error]", run.Out + run.Err);
    }
}
