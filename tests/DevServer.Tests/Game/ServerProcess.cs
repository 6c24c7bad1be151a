using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Vorn.DevServer.Tests.Game;

/// <summary>
/// The dev server as its own process (the built Vorn.DevServer.dll beside the tests) on free ports, so a test
/// can kill it the way a crash would. Disposing kills it too.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, IPEndPoint game)
    {
        _process = process;
        GameEndPoint = game;
    }

    public IPEndPoint GameEndPoint { get; }

    public static ServerProcess Start(string root, string gameData)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Vorn.DevServer.dll"), "--root", root, "--port", "0", "--game-port", "0", "--game-data", gameData })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        try
        {
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var started = new TaskCompletionSource<IPEndPoint>(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null)
                {
                    started.TrySetException(new InvalidOperationException("The dev server ended before its game server started."));
                    return;
                }
                Match m = GameLine().Match(e.Data);
                if (m.Success)
                    started.TrySetResult(new IPEndPoint(IPAddress.Loopback, int.Parse(m.Groups[1].Value)));
            };
            process.BeginOutputReadLine();
            if (!started.Task.Wait(TimeSpan.FromSeconds(60)))
                throw new TimeoutException("The dev server did not start its game server.");
            return new ServerProcess(process, started.Task.Result);
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>Ends the process at once (SIGKILL): no handler runs, nothing is closed.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    [GeneratedRegex(@"^Game server on 127\.0\.0\.1:(\d+) ")]
    private static partial Regex GameLine();
}
