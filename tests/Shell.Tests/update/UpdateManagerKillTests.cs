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
/// unpack or the check, and then lets the next starts run: whatever the kill left, no start may report the
/// resources current over a file that does not match, and the next start ends with a verified cache.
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
    public void A_kill_inside_a_step_is_mended_by_the_next_start(string phase, double from)
    {
        ServeConfig(NewRes);
        Dictionary<string, byte[]> files = PublishArchive(files: 400, size: 24 * 1024);

        string? landed = RunChild(line => line.StartsWith("phase " + phase + " ", StringComparison.Ordinal)
            && double.Parse(line.AsSpan(line.LastIndexOf(' ') + 1), CultureInfo.InvariantCulture) >= from);
        output.WriteLine(landed is null ? "the child finished before the kill" : "killed at: " + landed);
        bool finished = AssertNeverCurrentOverBrokenFiles(files);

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
    /// A cache manifest naming the new version is only allowed over files that do not all match it while a
    /// persistent flag still sends the next start back to the unpack or the check. Returns whether the cache is
    /// current and owes nothing (the update had finished).
    /// </summary>
    private bool AssertNeverCurrentOverBrokenFiles(IReadOnlyDictionary<string, byte[]> files)
    {
        PersistentSettings.Open(Path.Combine(Data, "prefs.json"));
        bool owed = PersistentSettings.GetInt(UpdateManager.IsUnzippingKey) == 1
                    || PersistentSettings.GetInt(UpdateManager.IsChckingMd5Key) == 1;
        if (owed || Util.GetResVersion() != NewRes)
            return false;
        foreach ((string name, byte[] bytes) in files)
            Assert.Equal(CryptoUtils.MD5Encrypt(bytes), CryptoUtils.MD5File(Path.Combine(CacheFolder, name)));
        return true;
    }

    /// <summary>
    /// Runs the child until it prints a line that <paramref name="match"/> accepts, then kills it (or, without
    /// <paramref name="kill"/>, waits for it to end). Returns that line, or null when the child ended first.
    /// </summary>
    private string? RunChild(Func<string, bool> match, bool kill = true)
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
