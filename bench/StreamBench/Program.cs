using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vorn.Bench.Stream;
using Vorn.Engine.Isometric;
using Vorn.Engine.Loop;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Timing;
using Vorn.Shell.Core;
using Vorn.Shell.Map;
using Vorn.WorldGen;

// A refresh of the world-map streaming after a one-unit move (40 x 40 logic window) against a plain loop that works
// out the same window and copies the same cell records from a flat array. The streaming runs inside real frames
// of the engine, on the generated world, with the loader's pools; both sides are checked against each other,
// warmed up on the same path, then timed. Then the bytes allocated per frame while panning across the whole world.
const int Size = 1330, Chunks = 10, Runs = 5;
const float Step = 20, TileSize = 1;
var inv = CultureInfo.InvariantCulture;

Console.WriteLine($"Generating the {Size} x {Size} world (seed 1330) ...");
MapGrid map = WorldGenerator.Generate(1330, Size, Size);
var clock = new ManualTimeSource();
GameLoop.Reset(new EngineOptions { TimeSource = clock });
WorldLibrary.initMap(Size, Size);
WorldLibrary.initMapIndexData(MapTexts.Index());
WorldLibrary.initMapEffectData(MapTexts.Effects(map));
WorldLibrary.initMapEffectIndexData(MapTexts.EffectIndex());
string[] pieces = MapTexts.Pieces(map, Chunks);
for (int n = 0; n < pieces.Length; n++)
    MapDataLoad.initMapDataByStr(pieces[n], n + 1);
pieces = [];

// The loader's pools, with tiles built as the templates build them.
var itemParent = new GameObject("CanvasItemMain");
var groundParent = new GameObject("CanvasGroundMain");
var loader = new GameObject("MainScene").AddComponent<MapDataLoad>();
loader.m_prefabObjectPool = new ObjectPoolEx<ItemPreObject>(() => Tile(itemParent, true), 360);
loader.m_prefabObjectGroundPool = new ObjectPoolEx<ItemPreObject>(() => Tile(groundParent, false), 250);

var rig = new GameObject("MapCamera");
rig.SetActive(false);
rig.AddComponent<IsoWorld>().TileSize = TileSize;
PrimedStreaming streaming = rig.AddComponent<PrimedStreaming>();
streaming.m_nLogicXStep = Step;
streaming.m_nLogicYStep = Step;
streaming.m_bInitLoad = true;
var sprite = new Sprite("tile", new Texture2D("tiles", 8, 8, [0x89, 0x50, 0x4e, 0x47]), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
streaming.Prime(TileCatalog.Items.Select(t => t.Name).Concat(TileCatalog.Grounds.Select(t => t.Name))
    .Concat(Enumerable.Range(1, 4).Select(i => "ground_2@barrier" + i)).Append(streaming.strItemName), sprite);
rig.SetActive(true);

// The flat array the reference copies from: every cell's answer, as the loader gives it.
var records = new StructMapItemInfoRes[Size * Size];
for (int y = 0; y < Size; y++)
{
    for (int x = 0; x < Size; x++)
        records[y * Size + x] = loader.getmapItemInfoByXY(x, y);
}

// The path: one logic unit a frame up the middle of the world, then across it, then back: every frame refreshes.
var path = new List<Vector2>();
for (int y = 40; y <= 1960; y++)
    path.Add(new Vector2(0, y));
for (int x = 1; x <= 900; x++)
    path.Add(new Vector2(x, 1960 - x));
for (int x = 899; x >= -900; x--)
    path.Add(new Vector2(x, 1060));
var scratch = new StructMapItemInfoRes[4 * 48 * 48];

void Frame(Vector2 logic)
{
    rig.Transform.Position = new Vector3(logic.X * TileSize, logic.Y * TileSize * 0.5f, -10);
    clock.Advance(1 / 60.0);
    GameLoop.Step(1 / 60.0);
}

double Streaming()
{
    Frame(path[0] - new Vector2(0, 5));
    long start = Stopwatch.GetTimestamp();
    foreach (Vector2 p in path)
        Frame(p);
    return Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e3 / path.Count;
}

// The same window the streaming visits (with its stretch), every even cell's record inside the map copied from the
// array; returns how many were copied and adds their ground types to the checksum.
long checksum = 0;
int Reference(Vector2 previous, Vector2 centre)
{
    int X = (int)centre.X, Y = (int)centre.Y;
    int dxp = centre.X > previous.X ? 4 : 0, dxn = centre.X < previous.X ? -4 : 0;
    int dyp = centre.Y > previous.Y ? 4 : 0, dyn = centre.Y < previous.Y ? -4 : 0;
    int n = 0;
    long sum = 0;
    for (int x = (int)(X - Step + dxn); x <= X + Step - 1 + dxp; x++)
    {
        for (int y = (int)(Y - Step - 1 + dyn); y <= Y + Step - 1 + dyp; y++)
        {
            if (((x + y) & 1) != 0)
                continue;
            int ix = (x + y) / 2, iy = (y - x) / 2;
            if (ix <= 0 || ix > 1000 || iy <= 0 || iy > 1000)
                continue;
            StructMapItemInfoRes r = scratch[n++] = records[iy * Size + ix];
            sum += r.nGroundType;
        }
    }
    checksum += sum;
    return n;
}

double Plain(out long sum)
{
    checksum = 0;
    long start = Stopwatch.GetTimestamp();
    Vector2 previous = path[0] - new Vector2(0, 5);
    foreach (Vector2 p in path)
    {
        Reference(previous, p);
        previous = p;
    }
    sum = checksum;
    return Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e3 / path.Count;
}

// Check: after each frame the shown cells inside the map are exactly the reference's window, with its names.
Frame(path[0] - new Vector2(0, 5));
Vector2 last = path[0] - new Vector2(0, 5);
int checkedFrames = 0;
foreach (Vector2 p in path.Where((_, i) => i % 97 == 0))
{
    Frame(p);
    int inside = 0;
    foreach (ItemDataInfo info in streaming.m_mapVectShowCach.Values)
    {
        int ix = (int)info.vectLogicIsoPt.X, iy = (int)info.vectLogicIsoPt.Y;
        if (ix <= 0 || ix > 1000 || iy <= 0 || iy > 1000)
            continue;
        inside++;
        StructMapItemInfoRes r = records[iy * Size + ix];
        string item = string.IsNullOrEmpty(r.strItemName) ? streaming.strItemName : r.strItemName;
        if (info.itemObject?.spriteRendererItem?.Sprite != sprite || (info.itemGroundObject is not null) != (r.nGroundType != -1 && r.strGroundName.Length > 0))
            return Fail($"cell ({ix}, {iy}) is dressed otherwise than the map says ({item})");
    }
    int window = Reference(last, p);
    if (inside != window)
        return Fail($"at {p} the streaming shows {inside} cells inside the map, the window has {window}");
    last = p;
    checkedFrames++;
}

// Warm-up on the whole path, both sides; then the median of the runs.
Streaming();
Plain(out long plainSum);
var streamTimes = new double[Runs];
var plainTimes = new double[Runs];
for (int r = 0; r < Runs; r++)
{
    streamTimes[r] = Streaming();
    plainTimes[r] = Plain(out long again);
    if (again != plainSum)
        return Fail("the reference's checksum changed between runs");
}
Array.Sort(streamTimes);
Array.Sort(plainTimes);
double streamUs = streamTimes[Runs / 2], plainUs = plainTimes[Runs / 2];

// An idle frame (no move, no refresh) shows what of a streaming frame is the engine's own frame.
long idleStart = Stopwatch.GetTimestamp();
for (int i = 0; i < 2000; i++)
    Frame(path[^1]);
double idleUs = Stopwatch.GetElapsedTime(idleStart).TotalMilliseconds * 1e3 / 2000;

Streaming();
long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
Streaming();
double bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / (path.Count + 1);

double ratio = (streamUs - idleUs) / plainUs;
Console.WriteLine(string.Create(inv, $"{path.Count} frames, each after a one-unit move, window {2 * Step} x {2 * Step} logic units; checked {checkedFrames} frames against the map; median of {Runs} runs"));
Console.WriteLine(string.Create(inv, $"streaming frame:            {streamUs,8:0.00} us (an idle frame of the same scene: {idleUs:0.00} us)"));
Console.WriteLine(string.Create(inv, $"plain window loop (reference): {plainUs,5:0.00} us"));
Console.WriteLine(string.Create(inv, $"ratio refresh (frame - idle frame) / plain loop: {ratio:0.00}x (goal <= 2x: {(ratio <= 2 ? "met" : "MISSED")}); whole frame / plain loop: {streamUs / plainUs:0.00}x"));
Console.WriteLine(string.Create(inv, $"allocated while panning across the world after warm-up: {bytesPerFrame:0.000} bytes/frame (goal 0: {(bytesPerFrame == 0 ? "met" : "MISSED")})"));
return 0;

static int Fail(string why)
{
    Console.Error.WriteLine("FAIL: " + why);
    return 1;
}

static ItemPreObject Tile(GameObject parent, bool item)
{
    var tile = new GameObject(item ? "mapItem" : "GroudItem");
    tile.Transform.SetParent(parent.Transform);
    var child = new GameObject(item ? "SpriteItem" : "bg");
    child.Transform.SetParent(tile.Transform);
    return new ItemPreObject
    {
        itemObject = tile,
        spriteRendererItem = child.AddComponent<SpriteRenderer>(),
        isoObject = item ? tile.AddComponent<IsoObject>() : null,
    };
}
