using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vorn.Bench.Map;
using Vorn.Map.Native.Tests;
using Vorn.WorldGen;

// Loading the whole demo world (index, effects, all row chunks) into the map library, the way the shell
// feeds it: one UTF-8 string per call. Reference: reading the same bytes from files in the page cache.
// Checks every cell against the generator's grid after the last load.
const int Size = 1330, Chunks = 10, Runs = 9;

Console.WriteLine($"Generating the {Size} x {Size} world (seed 1330) ...");
MapGrid map = WorldGenerator.Generate(1330, Size, Size);
string index = MapTexts.Index(), effects = MapTexts.Effects(map), effectIndex = MapTexts.EffectIndex();
string[] chunks = MapTexts.Chunks(map, Chunks), pieces = MapTexts.Pieces(map, Chunks);
long textBytes = Encoding.UTF8.GetByteCount(index) + Encoding.UTF8.GetByteCount(effects) + Encoding.UTF8.GetByteCount(effectIndex)
    + chunks.Sum(c => (long)Encoding.UTF8.GetByteCount(c));

string folder = Path.Combine(Path.GetTempPath(), $"vorn-mapbench-{Environment.ProcessId}");
Directory.CreateDirectory(folder);
var files = new List<string>();
void Save(string name, string text)
{
    string path = Path.Combine(folder, name);
    File.WriteAllText(path, text, new UTF8Encoding(false));
    files.Add(path);
}
Save("EditMapIndexData", index);
Save("EditMapEffectData", effects);
Save("EditMapEffectIndexData", effectIndex);
for (int n = 0; n < chunks.Length; n++)
    Save($"EditMapData_{n + 1}", chunks[n]);

void Load(bool split)
{
    JsonDll.initMap(Size, Size);
    JsonDll.initMapIndexData(index);
    JsonDll.initMapEffectData(effects);
    JsonDll.initMapEffectIndexData(effectIndex);
    string[] texts = split ? pieces : chunks;
    for (int n = 0; n < texts.Length; n++)
    {
        if (split)
            JsonDll.initMapDataByStr(texts[n], n + 1);
        else
            JsonDll.initMapData(texts[n]);
    }
}

long readSink = 0;
void ReadFiles()
{
    foreach (string f in files)
        readSink += File.ReadAllBytes(f).Length;
}

double Median(Action before, Action timed)
{
    var times = new double[Runs];
    for (int i = 0; i < Runs; i++)
    {
        before();
        long t0 = Stopwatch.GetTimestamp();
        timed();
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    Array.Sort(times);
    return times[Runs / 2];
}

try
{
    // Warm both sides up.
    for (int i = 0; i < 2; i++)
    {
        JsonDll.initDeleteMapData();
        Load(split: false);
        JsonDll.initDeleteMapData();
        Load(split: true);
        ReadFiles();
    }

    JsonDll.initDeleteMapData();
    GC.Collect();
    GC.WaitForPendingFinalizers();
    long rssBefore = ResidentBytes();
    Load(split: false);
    GC.Collect();
    long rssAfter = ResidentBytes();

    double plain = Median(JsonDll.initDeleteMapData, () => Load(split: false));
    double split = Median(JsonDll.initDeleteMapData, () => Load(split: true));
    double read = Median(() => { }, ReadFiles);

    // The result: every cell's item name as the generator made it (after the last, split load).
    var names = TileCatalog.Items.Select(i => Encoding.UTF8.GetBytes(i.Name)).ToArray();
    int wrong = 0;
    for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
            if (!MapCells.ItemIs(x, y, names[map.Items[y * Size + x]]))
                wrong++;
    JsonDll.initDeleteMapData();

    double mb = textBytes / 1e6, residentMb = (rssAfter - rssBefore) / (1024.0 * 1024.0);
    var c = CultureInfo.InvariantCulture;
    Console.WriteLine(string.Create(c, $"text: {mb:0.00} MB in {files.Count} assets ({Chunks} row chunks), {Size * Size} cells"));
    Console.WriteLine(string.Create(c, $"load, whole chunks : {plain,8:0.0} ms  {mb / (plain / 1000),8:0} MB/s"));
    Console.WriteLine(string.Create(c, $"load, split pieces : {split,8:0.0} ms  {mb / (split / 1000),8:0} MB/s"));
    Console.WriteLine(string.Create(c, $"reference, read the same bytes from disk: {read,8:0.0} ms  {mb / (read / 1000),8:0} MB/s"));
    Console.WriteLine(string.Create(c, $"ratio load / read: whole {plain / read:0.00}x, split {split / read:0.00}x"));
    Console.WriteLine(string.Create(c, $"library resident memory after a full load: {residentMb:0.0} MB"));
    Console.WriteLine(string.Create(c, $"goals: load < 300 ms {(Math.Max(plain, split) < 300 ? "met" : "MISSED")}, resident < 24 MB {(residentMb < 24 ? "met" : "MISSED")}"));
    if (wrong != 0)
    {
        Console.Error.WriteLine($"FAILED: {wrong} cells answer another item than the generator made");
        return 1;
    }
    Console.WriteLine($"check: all {Size * Size} cells answer the generator's items ({readSink} bytes read in the reference)");
    return 0;
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static long ResidentBytes()
{
    foreach (string line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
    return 0;
}
