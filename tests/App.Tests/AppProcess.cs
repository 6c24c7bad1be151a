namespace Vorn.App.Tests;

/// <summary>Runs the real executable (vorn.dll beside the tests) as a new process, the way ./run does.</summary>
internal static class AppProcess
{
    public sealed record Result(int Code, string Out, string Err);

    /// <summary>Runs the app with <paramref name="args"/>; <paramref name="display"/> sets DISPLAY, or unsets it when null.</summary>
    public static Result Run(string? display, params string[] args) => Run(display, ChildProcess.DefaultTimeout, args);

    /// <summary>Runs the app as <see cref="Run(string?, string[])"/> does, killing it after <paramref name="timeout"/>.</summary>
    public static Result Run(string? display, TimeSpan timeout, string[] args)
    {
        ChildProcess.Result r = ChildProcess.Run(Path.Combine(AppContext.BaseDirectory, "vorn.dll"), display, args, timeout);
        return new Result(r.ExitCode, r.StdOut, r.StdErr);
    }
}
