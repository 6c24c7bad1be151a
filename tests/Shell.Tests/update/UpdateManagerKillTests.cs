using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Vorn.Engine.Settings;
using Vorn.Shell.Core;
using Vorn.Shell.Update;
using Xunit.Abstractions;

namespace Vorn.Shell.Tests.Update;

/// <summary>
/// Runs the update in a child process against this test's content server, kills it inside the download, the
/// unpack, the check or the move into place, and then lets the next starts run: whatever the kill left, no file
/// of the new version is where the bundle manager loads from before all of them passed the check, no start
/// reports the resources current over a file that does not match, and the next start ends with a verified cache.
/// </summary>
public sealed class UpdateManagerKillTests(ITestOutputHelper output) : UpdateManagerTestsBase
{
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("download", 0.0)]
    [InlineData("download", 0.5)]
    [InlineData("unzip", 0.0)]
    [InlineData("unzip", 0.5)]
    [InlineData("check", 0.0)]
    [InlineData("check", 0.5)]
    [InlineData("move", 0.0)]
    public void A_kill_inside_a_step_is_mended_by_the_next_start(string phase, double from) =>
        KillAndMend(phase, from, delayMs: 0);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_kill_at_a_random_moment_is_mended_by_the_next_start(int seed)
    {
        var random = new Random(seed);
        string[] phases = ["download", "unzip", "check", "move"];
        string phase = phases[random.Next(phases.Length)];
        double from = phase == "move" ? 0 : random.NextDouble() * 0.9;
        int delayMs = random.Next(0, 15);
        output.WriteLine($"seed {seed}: {phase} from {from:0.00}, then {delayMs} ms");
        KillAndMend(phase, from, delayMs);
    }

    private void KillAndMend(string phase, double from, int delayMs)
    {
        ServeConfig(NewRes);
        Dictionary<string, byte[]> files = PublishArchive(files: 400, size: 24 * 1024);

        string? landed = RunChild(line => line.StartsWith("phase " + phase + " ", StringComparison.Ordinal)
            && double.Parse(line.AsSpan(line.LastIndexOf(' ') + 1), CultureInfo.InvariantCulture) >= from, delayMs: delayMs);
        output.WriteLine(landed is null ? "the child finished before the kill" : "killed at: " + landed);
        bool finished = AssertNothingUnverifiedInPlace(files);

        // Up to date is right only when the killed run had in fact finished before the kill reached it.
        string? done = RunChild(line => line.StartsWith("done ", StringComparison.Ordinal), kill: false);
        Assert.Equal(finished ? "done 3" : "done 8", done);
        AssertCacheHolds(NewRes, files);
        PersistentSettings.Open(Path.Combine(Data, "prefs.json"));
        AssertFlagsClear();

        Assert.Equal("done 3", RunChild(line => line.StartsWith("done ", StringComparison.Ordinal), kill: false));
        AssertCacheHolds(NewRes, files);
    }

    /// <summary>
    /// What the kill left where the bundle manager loads from: either the verified files under the manifest that
    /// names the new version, or none of the new files at all, or a move into place that its journal announces
    /// (the next start finishes it before anything is loaded). Returns whether the update counts as finished, so
    /// that the next start must find the resources current.
    /// </summary>
    private bool AssertNothingUnverifiedInPlace(IReadOnlyDictionary<string, byte[]> files)
    {
        if (File.Exists(Path.Combine(CacheFolder, UpdateManager.CommitJournalFileName)))
        {
            output.WriteLine("the kill left a move into place half-done");
            return true;
        }
        if (Util.GetResVersion() == NewRes)
        {
            foreach ((string name, byte[] bytes) in files)
                Assert.Equal(CryptoUtils.MD5Encrypt(bytes), CryptoUtils.MD5File(Path.Combine(CacheFolder, name)));
            return true;
        }
        foreach (string name in files.Keys)
            Assert.False(File.Exists(Path.Combine(CacheFolder, name)), name + " is in place before its check passed");
        return false;
    }

    /// <summary>
    /// Runs the child until it prints a line that <paramref name="match"/> accepts, then kills it after
    /// <paramref name="delayMs"/> (or, without <paramref name="kill"/>, waits for it to end). Returns that line, or null when the child ended first.
    /// </summary>
    private string? RunChild(Func<string, bool> match, bool kill = true, int delayMs = 0)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ChildPath());
        info.ArgumentList.Add(Package);
        info.ArgumentList.Add(Data);
        info.ArgumentList.Add(BaseUrl);
        using var lines = new BlockingCollection<string>();
        using var child = new Process { StartInfo = info };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                lines.CompleteAdding();
            else
                lines.Add(e.Data);
        };
        child.ErrorDataReceived += (_, _) => { };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        string? found = null;
        try
        {
            var deadline = Stopwatch.StartNew();
            while (found is null && lines.TryTake(out string? line, Remaining(deadline)))
            {
                if (match(line))
                    found = line;
            }
            Assert.True(found is not null || lines.IsCompleted, "the child neither answered nor ended in time");
            return found;
        }
        finally
        {
            if (found is not null && kill && delayMs > 0)
                Thread.Sleep(delayMs);
            if ((kill || found is null) && !child.HasExited)
                child.Kill(entireProcessTree: true);
            Assert.True(child.WaitForExit(s_limit), "the child did not end");
        }
    }

    private static TimeSpan Remaining(Stopwatch since)
    {
        TimeSpan left = s_limit - since.Elapsed;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    private static string ChildPath()
    {
        string? path = typeof(UpdateManagerKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "UpdateKillChild")?.Value;
        Assert.True(path is not null && File.Exists(path), $"the child program is not at '{path}'");
        return path;
    }
}
