using System.Diagnostics;

namespace Vorn.App.Tests;

/// <summary>Runs the real executable as a new process, the way ./run does.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vorn-app-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private (int Code, string Out, string Err) RunApp(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vorn.dll"));
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void RunsTheGivenNumberOfFramesAndExitsZero()
    {
        var (code, output, _) = RunApp("--headless", "--frames", "10", "--data-dir", _data);
        Assert.Equal(0, code);
        Assert.Contains("Ran 10 frames.", output);
    }

    [Fact]
    public void ABadOptionExitsWithUsage()
    {
        var (code, _, error) = RunApp("--frames", "x");
        Assert.Equal(2, code);
        Assert.Contains("Try 'vorn --help'.", error);
    }
}
