// Times the update's two heavy file jobs against the usual command-line tools on the same data:
// unpacking an archive (DecompressToDirectory against unzip) and hashing its files (MD5File against md5sum).
// Run by hand: dotnet run -c Release --project bench/FileBench
// Prints ours / reference as a ratio from one run, with the seconds of each.

using System.Diagnostics;
using System.Text;
using Vorn.Shell.Core;
using Vorn.Shell.Core.IO;

const int FileCount = 300;
const long TargetBytes = 200L * 1024 * 1024;

string root = Directory.CreateTempSubdirectory("vorn-filebench-").FullName;
try
{
    string source = Path.Combine(root, "data");
    List<string> files = Generate(source);
    long total = files.Sum(f => new FileInfo(f).Length);
    Console.WriteLine($"data: {files.Count} files, {FileUtilEx.ConvertFileSize(total)}");

    double pack = Time(() => FileUtilEx.CompressFolderOrFile(source, root));
    string zipPath = Path.Combine(root, "data.zip");
    Console.WriteLine($"pack (not compared): {pack:F2} s, archive {FileUtilEx.ConvertFileSize(new FileInfo(zipPath).Length)}");
    // Both runs below read the archive from the page cache.
    File.ReadAllBytes(zipPath);

    double unzip = Time(() => Run("unzip", ["-o", "-q", zipPath, "-d", Path.Combine(root, "out-unzip")]));
    var progress = new ZipProgress();
    double ours = Time(() => FileUtilEx.DecompressToDirectory(zipPath, Path.Combine(root, "out-ours"), progress));
    CheckSameTree(Path.Combine(root, "out-unzip"), Path.Combine(root, "out-ours"));
    Report("DecompressToDirectory / unzip -o -q", ours, unzip);

    string reference = "";
    double md5sum = Time(() => reference = Run("md5sum", files));
    var digests = new StringBuilder();
    double md5File = Time(() =>
    {
        foreach (string file in files)
            digests.Append(CryptoUtils.MD5File(file)).Append("  ").Append(file).Append('\n');
    });
    if (digests.ToString() != reference)
        throw new InvalidOperationException("MD5File and md5sum disagree");
    Report("MD5File / md5sum", md5File, md5sum);
}
finally
{
    Directory.Delete(root, recursive: true);
}

// Half the files are word-like text (deflates several times over), half random bytes (does not deflate).
static List<string> Generate(string folder)
{
    var random = new Random(20261222);
    string[] words = ["tile", "castle", "march", "gold", "troop", "alliance", "quest", "map", "hero", "shield",
        "{\"id\":", "\"level\":", "\"x\":", "\"y\":", "\n", "\t", "0", "1", "42", "1000"];
    var files = new List<string>(FileCount);
    long average = TargetBytes / FileCount;
    for (int i = 0; i < FileCount; i++)
    {
        string path = Path.Combine(folder, $"group{i % 7}", $"file{i:D3}.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] data = new byte[(int)(average / 2 + random.NextInt64(average))];
        if (i % 2 == 0)
        {
            random.NextBytes(data);
        }
        else
        {
            int n = 0;
            while (n < data.Length)
            {
                string word = words[random.Next(words.Length)] + " ";
                n += Encoding.ASCII.GetBytes(word, 0, Math.Min(word.Length, data.Length - n), data, n);
            }
        }
        File.WriteAllBytes(path, data);
        files.Add(path);
    }
    return files;
}

static double Time(Action action)
{
    var watch = Stopwatch.StartNew();
    action();
    return watch.Elapsed.TotalSeconds;
}

static string Run(string program, IEnumerable<string> arguments)
{
    var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (string argument in arguments)
        start.ArgumentList.Add(argument);
    using Process process = Process.Start(start)!;
    string output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
        throw new InvalidOperationException($"{program} exited with {process.ExitCode}");
    return output;
}

static void CheckSameTree(string expected, string actual)
{
    foreach (string file in Directory.EnumerateFiles(expected, "*", SearchOption.AllDirectories))
    {
        string other = Path.Combine(actual, Path.GetRelativePath(expected, file));
        if (new FileInfo(file).Length != new FileInfo(other).Length)
            throw new InvalidOperationException("unpacked trees differ at " + other);
    }
}

static void Report(string what, double ours, double reference) =>
    Console.WriteLine($"{what}: ratio {ours / reference:F2} (ours {ours:F2} s, reference {reference:F2} s)");
