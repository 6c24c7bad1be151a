using System.Diagnostics;

namespace Vorn.TestSupport;

/// <summary>
/// Runs one of the repository's sanitiser scripts (native code built under AddressSanitizer, LeakSanitizer and
/// UBSan) in a process of its own, since the sanitiser runtimes cannot live in the .NET process, and fails the
/// test unless the script exits 0 and prints its pass line. Each run gets its own output folder, removed after.
/// </summary>
public static class SanitizedScript
{
    /// <summary>
    /// Runs <paramref name="script"/> (a path below the repository root) with a fresh output folder; a run
    /// longer than five minutes is killed and fails as <paramref name="what"/> not ending.
    /// </summary>
    public static async Task RunAsync(string script, string what, string passLine)
    {
        string output = Path.Combine(Path.GetTempPath(), $"vorn-sanitized-{Guid.NewGuid():N}");
        try
        {
            var start = new ProcessStartInfo("bash")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(RepositoryRoot(), script));
            start.ArgumentList.Add(output);
            using Process run = Process.Start(start)!;
            Task<string> stdout = run.StandardOutput.ReadToEndAsync();
            Task<string> stderr = run.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
            try
            {
                await run.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                run.Kill(entireProcessTree: true);
                Assert.Fail($"the {what} did not end within five minutes");
            }
            string text = await stdout, errors = await stderr;
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{text}\n{errors}");
            Assert.Contains(passLine, text);
        }
        finally
        {
            if (Directory.Exists(output))
                Directory.Delete(output, recursive: true);
        }
    }

    /// <summary>The folder holding VornShell.slnx, found upwards from the test's output folder.</summary>
    public static string RepositoryRoot()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "VornShell.slnx")))
            root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("The repository root (VornShell.slnx) is not above " + AppContext.BaseDirectory);
        return root;
    }
}
