using System.Globalization;
using System.Text.RegularExpressions;

namespace Vorn.App.Tests;

/// <summary>
/// A hero of the demo city sent across the Hall by a tap on the ground behind it, headless: the walk, the
/// arrival and the march that plays while the hero walks.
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
}
