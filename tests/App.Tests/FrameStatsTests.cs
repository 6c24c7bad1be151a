using System.Globalization;

namespace Vorn.App.Tests;

/// <summary>
/// --frame-stats, headless to the start screen: the file holds a row per scene that ran (the update, then
/// "Loading"), each frame once under the scene active when it ran, and the process's resident memory.
/// </summary>
public sealed class FrameStatsTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-framestats-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void The_figures_of_every_scene_that_ran_are_written_at_exit()
    {
        string stats = Path.Combine(_temp, "out", "stats.tsv");
        string package = BuiltContent.CopyPackage(Path.Combine(_temp, "package"));
        AppProcess.Result run = AppProcess.Run(display: null,
            "--headless", "--frames", "3600", "--until-scene", "Loading", "--frame-stats", stats,
            "--data-dir", Path.Combine(_temp, "data"), "--package-dir", package, "--serve", BuiltContent.ServeFolder);
        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");

        string[] lines = File.ReadAllLines(stats);
        int frames = int.Parse(System.Text.RegularExpressions.Regex.Match(run.Out, @"Ran (\d+) frames").Groups[1].Value, CultureInfo.InvariantCulture);
        string[][] perFrame = lines.Where(l => l.StartsWith("frame\t", StringComparison.Ordinal)).Select(l => l.Split('\t')).ToArray();
        Assert.Equal(Enumerable.Range(0, frames).Select(i => i.ToString(CultureInfo.InvariantCulture)), perFrame.Select(f => f[1]));
        Assert.Equal(["Update", "Loading"], perFrame.Select(f => f[2]).Distinct());
        // Each frame's end, in ms after the first's, never goes back.
        double[] ends = perFrame.Select(f => double.Parse(f[4], CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(0, ends[0]);
        Assert.True(ends.Zip(ends.Skip(1)).All(p => p.Second >= p.First));
        // The scripts' scene ran its 30 frames after loading.
        Assert.True(perFrame.Count(f => f[2] == "Loading") >= 30);

        string[] header = lines.Single(l => l.StartsWith("scene\t", StringComparison.Ordinal)).Split('\t');
        Assert.Equal(["scene", "frames", "median", "p99", "worst", "fps_p99"], header);
        foreach (string scene in new[] { "Update", "Loading" })
        {
            string[] row = lines.Single(l => l.StartsWith(scene + "\t", StringComparison.Ordinal)).Split('\t');
            double[] times = row[2..5].Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(perFrame.Count(f => f[2] == scene), int.Parse(row[1], CultureInfo.InvariantCulture));
            Assert.True(times[0] > 0 && times[0] <= times[1] && times[1] <= times[2], string.Join(" ", row));
            double worst = perFrame.Where(f => f[2] == scene).Max(f => double.Parse(f[3], CultureInfo.InvariantCulture));
            // Each frame is written to 3 places and the summary to 2: the two agree to the summary's last place.
            Assert.True(Math.Abs(worst - times[2]) <= 0.006, $"worst frame {worst}, summary {times[2]}");
        }
        double peak = double.Parse(lines.Single(l => l.StartsWith("rss_peak\t", StringComparison.Ordinal)).Split('\t')[1], CultureInfo.InvariantCulture);
        double atExit = double.Parse(lines.Single(l => l.StartsWith("rss_exit\t", StringComparison.Ordinal)).Split('\t')[1], CultureInfo.InvariantCulture);
        Assert.True(peak >= atExit && atExit > 10, $"peak {peak} MB, at exit {atExit} MB");
        Assert.Contains("Frame work in Loading: median ", run.Out);
    }
}
