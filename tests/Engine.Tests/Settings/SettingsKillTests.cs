using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Vorn.Engine.Settings;

namespace Vorn.Engine.Tests.Settings;

/// <summary>
/// Starts a process that writes settings in a tight loop, kills it at random moments and checks that every file
/// left behind is whole and holds a state the child really passed through.
/// </summary>
public sealed class SettingsKillTests : IDisposable
{
    private const int Rounds = 15;
    private static readonly TimeSpan s_answerLimit = TimeSpan.FromSeconds(30);

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void AKilledWriterNeverLeavesATornOrStaleFile()
    {
        string path = _temp.File("settings.json");
        var random = new Random(12345);
        int last = 0;
        for (int round = 0; round < Rounds; round++)
        {
            int start = RunAndKill(path, random.Next(0, 40));
            Assert.Equal(last, start);

            // A raw read first: the file must be valid JSON on its own, not just acceptable to the store.
            using (JsonDocument.Parse(File.ReadAllBytes(path)))
            {
            }
            var store = new SettingsStore(path);
            Assert.False(File.Exists(store.CorruptPath));
            int n = store.GetInt("counter", -1);
            Assert.True(n > last, $"round {round}: counter {n} after {last}");

            // The child stores counter, then text, then half: the others are from this round or the one before.
            string text = store.GetString("text");
            float half = store.GetFloat("half", -1f);
            bool textDone = text == Text(n);
            Assert.True(textDone || (n > 1 && text == Text(n - 1)) || (n == 1 && !store.HasKey("text")), $"round {round}: text of another round");
            if (textDone)
                Assert.True(half == n / 2f || half == (n - 1) / 2f || (n == 1 && !store.HasKey("half")), $"round {round}: half {half} with counter {n}");
            else
                Assert.True(half == (n - 1) / 2f, $"round {round}: half {half} before its text");
            last = n;
        }
    }

    // Starts the child, waits until its first round is on disk, lets it write a little longer and kills it.
    // Returns the counter it started from.
    private static int RunAndKill(string settingsPath, int delayMs)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ChildPath());
        info.ArgumentList.Add(settingsPath);
        using var lines = new BlockingCollection<string>();
        using var child = new Process { StartInfo = info };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lines.Add(e.Data);
        };
        child.Start();
        child.BeginOutputReadLine();
        try
        {
            Assert.True(lines.TryTake(out string? first, s_answerLimit), "the child did not start");
            Assert.StartsWith("start ", first);
            Assert.True(lines.TryTake(out string? ready, s_answerLimit), "the child did not write");
            Assert.Equal("ready", ready);
            Thread.Sleep(delayMs);
            return int.Parse(first["start ".Length..], CultureInfo.InvariantCulture);
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
        }
    }

    private static string Text(int n) => n + ":" + new string((char)('a' + n % 26), 64 * 1024);

    private static string ChildPath()
    {
        string? path = typeof(SettingsKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "SettingsKillChild")?.Value;
        Assert.True(path is not null && File.Exists(path), $"the child program is not at '{path}'");
        return path;
    }
}
