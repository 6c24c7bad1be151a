using System.Diagnostics;

namespace Vorn.Engine.Tests.Navigation;

/// <summary>
/// The navigation shim's C checks (builds, damaged data, paths, agents) built under AddressSanitizer,
/// LeakSanitizer and UBSan by native/navshim/check/run-sanitized.sh, in a process of their own since the
/// sanitiser runtimes cannot live in the .NET process.
/// </summary>
public sealed class SanitizedNavShimTests
{
    [Fact]
    public async Task Shim_checks_are_clean_under_the_sanitisers()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "VornShell.slnx")))
            root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("no VornShell.slnx above " + AppContext.BaseDirectory);
        string output = Path.Combine(Path.GetTempPath(), $"vorn-navshim-{Guid.NewGuid():N}");
        try
        {
            var start = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(root, "native", "navshim", "check", "run-sanitized.sh"));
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
                Assert.Fail("the sanitised shim run did not end within five minutes");
            }
            string text = await stdout, errors = await stderr;
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{text}\n{errors}");
            Assert.Contains("sanitized navigation shim checks passed", text);
        }
        finally
        {
            if (Directory.Exists(output))
                Directory.Delete(output, recursive: true);
        }
    }
}
