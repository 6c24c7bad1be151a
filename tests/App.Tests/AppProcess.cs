using System.Diagnostics;

namespace Vorn.App.Tests;

/// <summary>Runs the real executable (vorn.dll beside the tests) as a new process, the way ./run does.</summary>
internal static class AppProcess
{
    public sealed record Result(int Code, string Out, string Err);

    /// <summary>Runs the app with <paramref name="args"/>; <paramref name="display"/> sets DISPLAY, or unsets it when null.</summary>
    public static Result Run(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vorn.dll"));
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        if (display is null)
            psi.Environment.Remove("DISPLAY");
        else
            psi.Environment["DISPLAY"] = display;
        using Process p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not exit:\n" + stdout.Result);
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
