namespace Vorn.Engine.Desktop.Tests;

/// <summary>Runs the desktop probe program as a child process.</summary>
public static class Probe
{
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
    public static ChildProcess.Result Run(string? display, params string[] args) => ChildProcess.Run(Path, display, args);

    /// <summary>Runs the probe on a virtual display of its own, which is stopped after; fails unless it exits 0.</summary>
    public static ChildProcess.Result RunWindowed(params string[] args)
    {
        ChildProcess.Result run;
        using (VirtualDisplay display = VirtualDisplay.Start())
            run = Run(display.Name, args);
        Assert.True(run.ExitCode == 0, $"probe exit {run.ExitCode}: {run.StdErr}");
        return run;
    }
}
