using System.Text.RegularExpressions;
using Vorn.Engine.Desktop.Tests;

namespace Vorn.App.Tests;

/// <summary>What a window run prints: only the game's own log lines, and a log file that dates each run.</summary>
public sealed partial class ConsoleTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-console-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    // "12:34:56.789 [info] …": the format of every line the game itself prints.
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} \[(info|warning|error)\] ")]
    private static partial Regex OwnLine();

    [XvfbFact]
    public void A_window_run_prints_only_its_own_lines_and_at_most_one_about_the_sound_device()
    {
        string data = Path.Combine(_temp, "data");
        using VirtualDisplay display = VirtualDisplay.Start();
        DateTime before = DateTime.UtcNow;

        AppProcess.Result run = AppProcess.Run(display.Name, "--frames", "10", "--no-servers",
            "--data-dir", data, "--package-dir", BuiltContent.CopyPackage(Path.Combine(_temp, "package")));

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        string[] lines = (run.Out + run.Err).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string[] foreign = lines.Where(l => !OwnLine().IsMatch(l)).ToArray();
        Assert.True(foreign.Length == 0, "lines not from the game:\n" + string.Join("\n", foreign));
        Assert.True(lines.Count(l => l.Contains("sound device", StringComparison.OrdinalIgnoreCase)) <= 1, run.Err);
        Assert.DoesNotContain(lines, l => l.Contains("AUDIO:", StringComparison.Ordinal));

        string first = File.ReadLines(Path.Combine(data, "logs", "vorn.log")).First();
        Assert.StartsWith("=== vorn started ", first);
        Assert.True(first.Contains(before.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            || first.Contains(DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), first);
    }
}
