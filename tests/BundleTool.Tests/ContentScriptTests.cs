using System.Diagnostics;

namespace Vorn.BundleTool.Tests;

/// <summary>
/// scripts/build-content.sh on a copy of the demo content: a second run does nothing, and an edit rebuilds only
/// what reads the edited file, and marks the downloaded update for forgetting (bundles.changed, which ./run turns
/// into --fresh) only when the bundles it was made from came out different. The content tools come built from the repository's .build (same sources, same
/// stamps), so these runs build no C# and share no build folder with another test.
/// </summary>
public sealed class ContentScriptTests : IDisposable
{
    private static readonly Lazy<string> s_repoBuild = new(() =>
    {
        string build = Path.Combine(RepositoryRoot, ".build");
        (int code, string log) = RunScript(build, null);
        return code == 0 ? build : throw new InvalidOperationException("build-content.sh failed:\n" + log);
    });

    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-content-script-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private string Content => Path.Combine(_temp, "content");

    private string Out => Path.Combine(_temp, "out");

    private static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "VornShell.slnx")))
                    return dir.FullName;
            }
            throw new DirectoryNotFoundException("the repository root (VornShell.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    [Fact]
    public void Each_edit_rebuilds_only_what_reads_it_and_keeps_the_downloaded_update_while_the_bundles_stay_the_same()
    {
        string build = s_repoBuild.Value;
        CopyFolder(Path.Combine(RepositoryRoot, "content"), Content);
        CopyFolder(Path.Combine(build, "tools"), Path.Combine(Out, "tools"));
        Directory.CreateDirectory(Path.Combine(Out, "stamps"));
        // The generated world too: it depends on none of the files these runs edit.
        CopyFolder(Path.Combine(build, "world"), Path.Combine(Out, "world"));
        foreach (string step in (string[])["BundleTool", "ContentGen", "WorldGen", "world"])
            File.Copy(Path.Combine(build, "stamps", step), Path.Combine(Out, "stamps", step));

        string first = Build();
        Assert.Contains("Bundles of 1.0.0.0", first);
        Assert.Contains("Built-in files", first);
        Assert.DoesNotContain("Building", first);
        // The mark that makes ./run forget the downloaded update; a first build has no update to forget.
        string changed = Path.Combine(Out, "bundles.changed");
        Assert.False(File.Exists(changed));
        byte[] nextScripts = File.ReadAllBytes(Path.Combine(Out, "package-next", "src.ab"));

        Assert.Contains("Content is up to date", Build());
        Assert.False(File.Exists(changed));

        // A string table is a built-in file: no bundle is made again.
        File.AppendAllText(Path.Combine(Content, "package", "Resources", "Language", "enUS", "update.txt"), "tid_extra\tExtra\n");
        string strings = Build();
        Assert.Contains("Built-in files", strings);
        Assert.DoesNotContain("Bundles of", strings);
        Assert.Contains("tid_extra", File.ReadAllText(Path.Combine(Out, "package", "Resources", "Language", "enUS", "update.txt")));
        Assert.False(File.Exists(changed));

        // A file no bundle lists: the bundles are made again and come out the same, so the update stays.
        string script = Path.Combine(Content, "bundles", "src", "main.lua");
        File.WriteAllText(Path.Combine(Content, "bundles", "src", "notes.txt"), "not in any bundle");
        string unlisted = Build();
        Assert.Contains("Bundles of 1.0.0.0", unlisted);
        Assert.DoesNotContain("forgets", unlisted);
        Assert.False(File.Exists(changed));

        // An edited script: the bundles and the archive again, not the tools nor the built-in files; the update
        // made from the old bundles would shadow the new script, so it goes.
        File.AppendAllText(script, "\n-- edited\n");
        string edited = Build();
        Assert.Contains("Bundles of 1.0.0.1 and the update archive", edited);
        Assert.DoesNotContain("Building", edited);
        Assert.DoesNotContain("Built-in files", edited);
        Assert.Contains("forgets the downloaded update", edited);
        Assert.True(File.Exists(changed));
        Assert.NotEqual(nextScripts, File.ReadAllBytes(Path.Combine(Out, "package-next", "src.ab")));
        Assert.True(File.Exists(Path.Combine(Out, "serve", "mirvane", "Android", "1.0.0", "1.0.0.1", "update_1.0.0.0_1.0.0.1.zip")));
    }

    private string Build()
    {
        (int code, string log) = RunScript(Out, Content);
        Assert.True(code == 0, "build-content.sh failed:\n" + log);
        return log;
    }

    private static (int Code, string Log) RunScript(string outFolder, string? content)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(RepositoryRoot, "scripts", "build-content.sh"));
        psi.ArgumentList.Add(outFolder);
        if (content is not null)
            psi.Environment["VORN_CONTENT"] = content;
        using Process p = Process.Start(psi)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("build-content.sh did not finish within five minutes");
        }
        return (p.ExitCode, output.Result + error.Result);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
