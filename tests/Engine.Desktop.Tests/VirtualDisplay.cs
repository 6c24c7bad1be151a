using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorn.Engine.Desktop.Tests;

/// <summary>An Xvfb server on a free display number, started for one test and stopped with it.</summary>
public sealed class VirtualDisplay : IDisposable
{
    public const string XvfbPath = "/usr/bin/Xvfb";

    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, like ":93".</summary>
    public string Name { get; }

    public static bool Installed => File.Exists(XvfbPath);

    public static VirtualDisplay Start()
    {
        for (int n = 90 + Random.Shared.Next(200); ; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
                continue;
            var server = Process.Start(new ProcessStartInfo(XvfbPath)
            {
                ArgumentList = { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            string socket = $"/tmp/.X11-unix/X{n}";
            var waited = Stopwatch.StartNew();
            while (!File.Exists(socket) && !server.HasExited && waited.Elapsed < TimeSpan.FromSeconds(20))
                Thread.Sleep(50);
            if (File.Exists(socket) && !server.HasExited)
                return new VirtualDisplay(server, $":{n}");
            // Another server took the number meanwhile (or this one failed): try the next.
            if (!server.HasExited)
                server.Kill();
            server.Dispose();
            if (waited.Elapsed >= TimeSpan.FromSeconds(20))
                throw new InvalidOperationException($"Xvfb did not come up on :{n}.");
        }
    }

    public void Dispose()
    {
        // SIGTERM lets the server remove its socket and lock file; a killed one leaves them behind, and stale
        // sockets pile up until no display number looks free.
        if (!_server.HasExited)
        {
            _ = kill(_server.Id, SigTerm);
            if (!_server.WaitForExit(5000))
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        string number = Name.TrimStart(':');
        if (_server.HasExited)
        {
            File.Delete($"/tmp/.X11-unix/X{number}");
            File.Delete($"/tmp/.X{number}-lock");
        }
        _server.Dispose();
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
