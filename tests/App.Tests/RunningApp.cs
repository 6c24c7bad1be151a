using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorn.App.Tests;

/// <summary>
/// The real executable running as a child process while the test watches its output and sends it signals, as
/// timeout, a service manager or a terminal would. Dispose kills a child that is still running.
/// </summary>
internal sealed class RunningApp : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly Process _process;
    private readonly Lock _gate = new();
    private readonly List<string> _out = [];
    private readonly List<string> _err = [];

    private RunningApp(Process process) => _process = process;

    /// <summary>Starts the app with <paramref name="args"/>; <paramref name="display"/> sets DISPLAY, or unsets it when null.</summary>
    public static RunningApp Start(string? display, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vorn.dll"));
        foreach (string a in args)
            start.ArgumentList.Add(a);
        if (display is null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;
        var process = new Process { StartInfo = start };
        var app = new RunningApp(process);
        process.OutputDataReceived += (_, e) => app.Add(app._out, e.Data);
        process.ErrorDataReceived += (_, e) => app.Add(app._err, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return app;
    }

    /// <summary>Everything written to standard output so far.</summary>
    public string Out
    {
        get
        {
            lock (_gate)
                return string.Join('\n', _out);
        }
    }

    public string Err
    {
        get
        {
            lock (_gate)
                return string.Join('\n', _err);
        }
    }

    /// <summary>Waits until a line of standard output contains <paramref name="text"/>; fails after a bound or when the app ends first.</summary>
    public void WaitForLine(string text)
    {
        var watch = Stopwatch.StartNew();
        while (!Out.Contains(text, StringComparison.Ordinal))
        {
            Assert.False(_process.HasExited && !Out.Contains(text, StringComparison.Ordinal),
                $"The app ended (exit {(_process.HasExited ? _process.ExitCode : 0)}) before writing '{text}':\n{Out}\n{Err}");
            Assert.True(watch.Elapsed < Bound, $"No line with '{text}' came:\n{Out}\n{Err}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Sends <paramref name="signal"/> (a Linux signal number) to the app.</summary>
    public void Signal(int signal) => Assert.Equal(0, kill(_process.Id, signal));

    /// <summary>Waits for the app to end and returns its exit code; fails when it is still running after a bound.</summary>
    public int WaitForExit()
    {
        Assert.True(_process.WaitForExit(Bound), $"The app is still running:\n{Out}\n{Err}");
        // Drains the output read asynchronously.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private void Add(List<string> lines, string? line)
    {
        if (line is null)
            return;
        lock (_gate)
            lines.Add(line);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
