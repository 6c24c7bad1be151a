// Times the update's two heavy file jobs against the usual command-line tools on the same data: unpacking an
// archive (the update's parallel unpack, and the one-by-one DecompressToDirectory, against unzip) and checking
// its files against a manifest (the update's parallel check against md5sum, one process and one per core).
// Run by hand: dotnet run -c Release --project bench/FileBench
// Every side runs once to warm up (page cache, JIT), then once timed; each result is checked against the
// reference's, and the ratio ours / reference is printed with the seconds of each.

using System.Diagnostics;
using System.Text;
using Vorn.Shell.Core;
using Vorn.Shell.Update;

const int FileCount = 300;
const long TargetBytes = 200L * 1024 * 1024;

string root = Directory.CreateTempSubdirectory("vorn-filebench-").FullName;
try
{
    string source = Path.Combine(root, "data");
    List<string> files = Generate(source);
    long total = files.Sum(f => new FileInfo(f).Length);
    Console.WriteLine($"data: {files.Count} files, {FileUtilEx.ConvertFileSize(total)}, {Environment.ProcessorCount} cores");

    double pack = Time(() => FileUtilEx.CompressFolderOrFile(source, root));
    string zipPath = Path.Combine(root, "data.zip");
    Console.WriteLine($"pack (not compared): {pack:F2} s, archive {FileUtilEx.ConvertFileSize(new FileInfo(zipPath).Length)}");

    string outUnzip = Path.Combine(root, "out-unzip");
    string outParallel = Path.Combine(root, "out-parallel");
    string outSequential = Path.Combine(root, "out-sequential");
    Action unzip = () => Run("unzip", ["-o", "-q", zipPath, "-d", outUnzip]);
    Action parallel = () =>
    {
        float progress = 0;
        FileUtilEx.DecompressToDirectoryParallel(zipPath, outParallel, ref progress);
        if (progress != 1f)
            throw new InvalidOperationException("the parallel unpack ended at " + progress);
    };
    Action sequential = () =>
    {
        float progress = 0;
        FileUtilEx.DecompressToDirectory(zipPath, outSequential, ref progress);
    };
    foreach (Action warm in new[] { unzip, parallel, sequential })
        warm();
    double unzipTime = Time(unzip);
    double parallelTime = Time(parallel);
    double sequentialTime = Time(sequential);
    CheckSameTree(outUnzip, outParallel);
    CheckSameTree(outUnzip, outSequential);
    Report("unpack: update (parallel) / unzip -o -q", parallelTime, unzipTime);
    Report("unpack: DecompressToDirectory (one by one) / unzip -o -q", sequentialTime, unzipTime);

    int cores = Environment.ProcessorCount;
    int perProcess = (files.Count + cores - 1) / cores;
    string md5sumOut = "", xargsOut = "";
    Action md5sum = () => md5sumOut = Run("md5sum", files);
    Action xargs = () => xargsOut = Run("xargs", ["-0", "-P", cores.ToString(), "-n", perProcess.ToString(), "md5sum"],
        string.Concat(files.Select(f => f + "\0")));
    Dictionary<string, string>? reference = null;
    List<UpdateItem>? items = null;
    string failure = "";
    Action check = () => failure = ManifestCheck.FirstFailure(items!, name => Path.Combine(source, name),
        new UpdateProgressInfo(), CancellationToken.None);
    md5sum();
    xargs();
    reference = Digests(md5sumOut);
    if (!reference.OrderBy(p => p.Key).SequenceEqual(Digests(xargsOut).OrderBy(p => p.Key)))
        throw new InvalidOperationException("md5sum and xargs md5sum disagree");
    items = [.. files.Select(f => new UpdateItem(Path.GetRelativePath(source, f).Replace('\\', '/'),
        (int)new FileInfo(f).Length, reference[f], UInt128.Zero))];
    check();
    double md5sumTime = Time(md5sum);
    double xargsTime = Time(xargs);
    double checkTime = Time(check);
    if (failure.Length != 0)
        throw new InvalidOperationException("the check disagrees with md5sum: " + failure);
    // The check must also see a wrong digest, and name the first one in manifest order.
    items[^1] = items[^1] with { md5 = new string('0', 32) };
    items[7] = items[7] with { md5 = new string('0', 32) };
    check();
    if (failure != "Md5 Mismatch: " + items[7].fileName)
        throw new InvalidOperationException("the check missed a wrong digest: '" + failure + "'");
    Report("check: update (parallel) / md5sum", checkTime, md5sumTime);
    Report($"check: update (parallel) / xargs -P{cores} md5sum", checkTime, xargsTime);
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

static string Run(string program, IEnumerable<string> arguments, string? input = null)
{
    var start = new ProcessStartInfo(program)
    {
        RedirectStandardOutput = true, RedirectStandardInput = input is not null, UseShellExecute = false,
    };
    foreach (string argument in arguments)
        start.ArgumentList.Add(argument);
    using Process process = Process.Start(start)!;
    if (input is not null)
    {
        process.StandardInput.Write(input);
        process.StandardInput.Close();
    }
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
        if (CryptoUtils.MD5File(file) != CryptoUtils.MD5File(other))
            throw new InvalidOperationException("unpacked trees differ at " + other);
    }
}

// md5sum's "digest  path" lines by path.
static Dictionary<string, string> Digests(string output)
{
    var digests = new Dictionary<string, string>(StringComparer.Ordinal);
    foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        digests[line[34..]] = line[..32];
    return digests;
}

static void Report(string what, double ours, double reference) =>
    Console.WriteLine($"{what}: ratio {ours / reference:F2} (ours {ours:F2} s, reference {reference:F2} s)");
