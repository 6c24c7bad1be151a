using System.Diagnostics;

namespace Vorn.App.Tests;

/// <summary>The shared set-up of ./run and ./test skips every step whose inputs did not change since it last succeeded.</summary>
public sealed class SetupScriptTests
{
    [Fact]
    public void A_second_set_up_with_nothing_changed_runs_no_step()
    {
        // The first may have work to do (this is what ./test did just before); the second must find none.
        (int code, string log) = SetUp();
        Assert.True(code == 0, log);

        (code, log) = SetUp();

        Assert.True(code == 0, log);
        Assert.DoesNotContain("[setup]", log);
    }

    private static (int Code, string Log) SetUp()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "VornShell.slnx")))
            root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("The repository root is not above " + AppContext.BaseDirectory);
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("source \"$1/scripts/setup.sh\" && vorn_setup");
        psi.ArgumentList.Add("setup");
        psi.ArgumentList.Add(root);
        using Process p = Process.Start(psi)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the set-up did not finish within five minutes");
        }
        return (p.ExitCode, output.Result + error.Result);
    }
}
