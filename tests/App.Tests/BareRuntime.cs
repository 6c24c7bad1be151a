using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorn.App.Tests;

/// <summary>
/// A copy of the running .NET installation with the core runtime only, as on a machine where ASP.NET Core was
/// never installed: the muxer, its host resolver and Microsoft.NETCore.App, copied rather than linked because
/// the host follows links back to the full installation. Made once per test class, deleted with it.
/// </summary>
public sealed class BareRuntime : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-bare-dotnet-").FullName;

    public BareRuntime()
    {
        // The runtime runs from <root>/shared/Microsoft.NETCore.App/<version>/.
        var runtime = new DirectoryInfo(RuntimeEnvironment.GetRuntimeDirectory().TrimEnd(Path.DirectorySeparatorChar));
        string installed = runtime.Parent!.Parent!.Parent!.FullName;
        File.Copy(Path.Combine(installed, "dotnet"), Muxer);
        CopyTree(Path.Combine(installed, "host"), Path.Combine(_root, "host"));
        CopyTree(runtime.FullName, Path.Combine(_root, "shared", runtime.Parent.Name, runtime.Name));
    }

    /// <summary>The copy's own dotnet executable.</summary>
    public string Muxer => Path.Combine(_root, "dotnet");

    /// <summary>Where the copy would keep the ASP.NET Core framework, were it installed.</summary>
    public string AspNetCoreFolder => Path.Combine(_root, "shared", "Microsoft.AspNetCore.App");

    /// <summary>Runs <paramref name="dll"/> on this runtime, with no display; killed after two minutes.</summary>
    internal AppProcess.Result Run(string dll, params string[] args)
    {
        var start = new ProcessStartInfo(Muxer) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment["DOTNET_ROOT"] = _root;
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} did not exit within two minutes:\n{stdout.Result}");
        }
        return new AppProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="target"/>, leaving out the files <paramref name="skip"/> accepts.</summary>
    public static void CopyTree(string source, string target, Func<string, bool>? skip = null)
    {
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file);
            if (skip?.Invoke(relative) == true)
                continue;
            string to = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
