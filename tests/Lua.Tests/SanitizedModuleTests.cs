using System.Diagnostics;

namespace Vorn.Lua.Tests;

/// <summary>
/// The module test scripts once more, with sproto.core, crypt and rapidjson built under AddressSanitizer,
/// LeakSanitizer and UBSan (native/luamods/check/run-sanitized.sh builds them into a bare Lua host, since
/// the sanitiser runtimes cannot live in the .NET process). A memory fault the plain run survives by luck
/// fails here.
/// </summary>
public sealed class SanitizedModuleTests
{
    [Fact]
    public async Task Module_scripts_are_clean_under_the_sanitisers()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "VornShell.slnx")))
            root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("The repository root (VornShell.slnx) is not above " + AppContext.BaseDirectory);
        string output = Path.Combine(Path.GetTempPath(), $"vorn-sanitized-{Guid.NewGuid():N}");
        try
        {
            var start = new ProcessStartInfo("bash")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(root, "native", "luamods", "check", "run-sanitized.sh"));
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
                Assert.Fail("the sanitised module run did not end within five minutes");
            }
            string text = await stdout, errors = await stderr;
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{text}\n{errors}");
            Assert.Contains("sanitized module tests passed", text);
        }
        finally
        {
            if (Directory.Exists(output))
                Directory.Delete(output, recursive: true);
        }
    }
}
