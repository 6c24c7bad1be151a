using System.Diagnostics;

namespace Vorn.TestSupport;

/// <summary>
/// Runs a .NET program of the build as a child process, so that a crash of what it tests (a native window, a
/// whole game) cannot take the test runner down. Output is collected whole; a child that hangs is killed.
/// </summary>
public static class ChildProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>The time a child gets unless its caller says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Runs <paramref name="dll"/> with <paramref name="args"/>; <paramref name="display"/> sets DISPLAY, or
    /// removes it when null. Throws <see cref="TimeoutException"/> after <paramref name="timeout"/> (default
    /// <see cref="DefaultTimeout"/>).
    /// </summary>
    public static Result Run(string dll, string? display, IEnumerable<string> args, TimeSpan? timeout = null)
    {
        TimeSpan limit = timeout ?? DefaultTimeout;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        if (display is null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{System.IO.Path.GetFileName(dll)} did not exit within {limit.TotalSeconds:F0} s:\n{stdout.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
