using System.Diagnostics;

namespace Vorn.Engine.Desktop.Tests;

/// <summary>Runs the desktop probe program as a child process.</summary>
public static class Probe
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>The probe's build output beside this test project's (same configuration and framework).</summary>
    public static string Path
    {
        get
        {
            string mine = AppContext.BaseDirectory.TrimEnd('/');
            string probe = mine.Replace("/Engine.Desktop.Tests/", "/DesktopProbe/", StringComparison.Ordinal);
            return System.IO.Path.Combine(probe, "DesktopProbe.dll");
        }
    }

    /// <summary>Runs the probe with DISPLAY set to <paramref name="display"/> (removed when null).</summary>
    public static Result Run(string? display, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        if (display is null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The probe did not finish within two minutes.");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
