using System.Diagnostics;

namespace Vorn.App.Tests;

/// <summary>
/// The demo content as scripts/build-content.sh builds it into the repository's .build folder (once per test
/// run; the script skips the work when nothing changed), and fresh copies of its package for runs that must
/// start like a first install: the update cache lives inside the package folder.
/// </summary>
internal static class BuiltContent
{
    private static readonly Lazy<string> s_folder = new(Build);

    /// <summary>The .build folder holding package/ and serve/.</summary>
    public static string Folder => s_folder.Value;

    public static string ServeFolder => Path.Combine(Folder, "serve");

    /// <summary>Copies the version 1.0.0.0 package into <paramref name="target"/>.</summary>
    public static string CopyPackage(string target)
    {
        string source = Path.Combine(Folder, "package");
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file);
            if (relative.StartsWith("Updates" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            string to = Path.Combine(target, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    private static string Build()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "VornShell.slnx")))
            root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("The repository root (VornShell.slnx) is not above " + AppContext.BaseDirectory);
        string folder = Path.Combine(root, ".build");
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(root, "scripts", "build-content.sh"));
        psi.ArgumentList.Add(folder);
        using Process p = Process.Start(psi)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"build-content.sh failed ({p.ExitCode}):\n{output.Result}\n{error.Result}");
        return folder;
    }
}
