using System.Diagnostics;
using System.Globalization;
using Vorn.Bench.MapQuery;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;
using Vorn.Map.Native.Tests;
using Vorn.Shell.Map;
using Vorn.WorldGen;

// A cell query through MapDataLoad (the library call, the 94-byte block, the interned names) against reading the
// same cell records from a C# array, over the same cells in the same order: the windows the world-map streaming
// asks for as the camera moves. Both sides are checked against the generator and each other, warmed up, then timed.
const int Size = 1330, Window = 40, Windows = 4000, Runs = 7, Chunks = 10;

Console.WriteLine($"Generating the {Size} x {Size} world (seed 1330) ...");
MapGrid map = WorldGenerator.Generate(1330, Size, Size);
GameLoop.Reset(new EngineOptions { TimeSource = new ManualTimeSource() });

// The shell sizes the world and loads these tables only from inside a full start-up with bundles; the bench makes
// the library calls directly and feeds the rows through the shell's own entry.
JsonDll.initMap(Size, Size);
JsonDll.initMapIndexData(MapTexts.Index());
JsonDll.initMapEffectData(MapTexts.Effects(map));
JsonDll.initMapEffectIndexData(MapTexts.EffectIndex());
string[] pieces = MapTexts.Pieces(map, Chunks);
for (int n = 0; n < pieces.Length; n++)
    MapDataLoad.initMapDataByStr(pieces[n], n + 1);
pieces = [];

var loader = new GameObject("MainScene").AddComponent<MapDataLoad>();

// The reference: every cell's answer, as the shell would keep it if it held the map itself, checked against the
// items and grounds the generator made.
var records = new StructMapItemInfoRes[Size * Size];
int wrong = 0;
for (int y = 0; y < Size; y++)
{
    for (int x = 0; x < Size; x++)
    {
        int i = y * Size + x;
        StructMapItemInfoRes c = records[i] = loader.getmapItemInfoByXY(x, y);
        string item = map.Items[i] == MapGrid.None ? "" : TileCatalog.Items[map.Items[i]].Name;
        string ground = map.Grounds[i] == MapGrid.None ? "" : TileCatalog.Grounds[map.Grounds[i]].Name;
        if (c.strItemName != item || c.strGroundName != ground)
            wrong++;
    }
}
if (wrong != 0)
{
    Console.Error.WriteLine($"FAIL: {wrong} cells answer other names than the generator made");
    return 1;
}

// Window sweeps around centres on a random walk, as a camera pans the map.
var random = new Random(1330);
var cells = new int[Windows * Window * Window * 2];
int cx = Size / 2, cy = Size / 2, k = 0;
for (int w = 0; w < Windows; w++)
{
    cx = Math.Clamp(cx + random.Next(-6, 7), Window, Size - Window);
    cy = Math.Clamp(cy + random.Next(-6, 7), Window, Size - Window);
    for (int y = cy - Window / 2; y < cy + Window / 2; y++)
    {
        for (int x = cx - Window / 2; x < cx + Window / 2; x++)
        {
            cells[k++] = x;
            cells[k++] = y;
        }
    }
}
int queries = cells.Length / 2;
const int WindowCells = Window * Window;

// One call per window, as the streaming asks once per refresh; the loops are then compiled as ordinary methods.
long QueryWindow(int first)
{
    long sum = 0;
    for (int i = first; i < first + WindowCells * 2; i += 2)
    {
        StructMapItemInfoRes c = loader.getmapItemInfoByXY(cells[i], cells[i + 1]);
        sum += c.nItemType + c.nGroundType + c.strItemName.Length + c.strGroundName.Length + c.strEffectName.Length;
    }
    return sum;
}

long WindowFromArray(int first)
{
    long sum = 0;
    for (int i = first; i < first + WindowCells * 2; i += 2)
    {
        StructMapItemInfoRes c = records[cells[i + 1] * Size + cells[i]];
        sum += c.nItemType + c.nGroundType + c.strItemName.Length + c.strGroundName.Length + c.strEffectName.Length;
    }
    return sum;
}

unsafe long BareWindow(int first)
{
    long sum = 0;
    byte* block = stackalloc byte[94];
    for (int i = first; i < first + WindowCells * 2; i += 2)
    {
        BareQuery.getMapItemInfo(block, cells[i], cells[i + 1]);
        sum += block[0] + block[2] + block[34] + block[64];
    }
    return sum;
}

long Bare()
{
    long sum = 0;
    for (int first = 0; first < cells.Length; first += WindowCells * 2)
        sum += BareWindow(first);
    return sum;
}

long Query()
{
    long sum = 0;
    for (int first = 0; first < cells.Length; first += WindowCells * 2)
        sum += QueryWindow(first);
    return sum;
}

long Lookup()
{
    long sum = 0;
    for (int first = 0; first < cells.Length; first += WindowCells * 2)
        sum += WindowFromArray(first);
    return sum;
}

// The same answers both ways on every cell of the walk, the very same string instances, and the same checksum.
for (int i = 0; i < cells.Length; i += 2)
{
    StructMapItemInfoRes a = loader.getmapItemInfoByXY(cells[i], cells[i + 1]);
    StructMapItemInfoRes b = records[cells[i + 1] * Size + cells[i]];
    if (a.nItemType != b.nItemType || a.nGroundType != b.nGroundType || !ReferenceEquals(a.strItemName, b.strItemName) ||
        !ReferenceEquals(a.strGroundName, b.strGroundName) || !ReferenceEquals(a.strEffectName, b.strEffectName))
    {
        Console.Error.WriteLine($"FAIL: cell ({cells[i]}, {cells[i + 1]}) answers differently the second time");
        return 1;
    }
}
long expected = Lookup();
if (Query() != expected)
{
    Console.Error.WriteLine("FAIL: the query and the array give different checksums");
    return 1;
}

double Median(Func<long> body, long check)
{
    var times = new double[Runs];
    for (int r = 0; r < Runs; r++)
    {
        long start = Stopwatch.GetTimestamp();
        if (body() != check)
            throw new InvalidOperationException("checksum changed between runs");
        times[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e6 / queries;
    }
    Array.Sort(times);
    return times[Runs / 2];
}

long bareSum = Bare();
Median(Query, expected);
Median(Lookup, expected);
Median(Bare, bareSum);
double queryNs = Median(Query, expected);
double lookupNs = Median(Lookup, expected);
double bareNs = Median(Bare, bareSum);

long before = GC.GetAllocatedBytesForCurrentThread();
Query();
double bytesPerQuery = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / queries;

int itemChanges = 0;
for (int i = 2; i < cells.Length; i += 2)
{
    if (!ReferenceEquals(records[cells[i + 1] * Size + cells[i]].strItemName, records[cells[i - 1] * Size + cells[i - 2]].strItemName))
        itemChanges++;
}

double ratio = queryNs / lookupNs;
var inv = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(inv, $"{queries:N0} cell queries per run ({Windows} windows of {Window} x {Window}; the item name changes from one cell to the next {itemChanges * 100.0 / queries:0}% of the time), median of {Runs} runs"));
Console.WriteLine(string.Create(inv, $"MapDataLoad.getmapItemInfoByXY: {queryNs,6:0.0} ns/query, {bytesPerQuery:0.000} bytes/query after warm-up"));
Console.WriteLine(string.Create(inv, $"C# array lookup (reference):    {lookupNs,6:0.0} ns/query"));
Console.WriteLine(string.Create(inv, $"the library's call alone:       {bareNs,6:0.0} ns/query ({bareNs / lookupNs:0.00}x the array; the shell's conversion adds {queryNs - bareNs:0.0} ns)"));
Console.WriteLine(string.Create(inv, $"ratio query / array: {ratio:0.00}x (goal <= 3x: {(ratio <= 3 ? "met" : "MISSED")}); 0 bytes per query: {(bytesPerQuery == 0 ? "met" : "MISSED")}"));
Console.WriteLine($"check: all {Size * Size} cells answer the generator's item and ground names");
return 0;
