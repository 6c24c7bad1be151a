// A nav mesh build of the demo city's box (80 x 20 x 80) with a ground slab and 36 buildings, and a path query
// across it from corner to corner: through the engine (sources collected from tagged objects, the build through
// the shim, the data registered, the path asked of the navigation system) against the shim's reference run,
// which does the same in C++ straight on Recast and Detour, in the same process. Both sides' paths are checked
// to be the same (corner count and length). Run: dotnet run -c Release --project bench/NavBench
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vorn.Bench.Nav;
using Vorn.Engine.Loop;
using Vorn.Engine.Math;
using Vorn.Engine.Navigation;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;

const int Rounds = 15;
var bounds = new Bounds(new Vector3(0, 4, 0), new Vector3(80, 20, 80));
var start = new Vector3(-38, 0, -38);
var end = new Vector3(38, 0, 37);

GameLoop.Reset();
var boxes = new List<float>();
void Box(Vector3 center, Vector3 size)
{
    var go = new GameObject("box");
    go.Transform.Position = center;
    go.AddComponent<BoxCollider>().Size = size;
    go.AddComponent<NavMeshSourceTag>();
    boxes.AddRange([center.X, center.Y, center.Z, size.X, size.Y, size.Z]);
}
Box(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
var random = new Random(20261224);
for (int gx = 0; gx < 6; gx++)
{
    for (int gz = 0; gz < 6; gz++)
    {
        var size = new Vector3(3 + random.NextSingle() * 3, 3 + random.NextSingle() * 7, 3 + random.NextSingle() * 3);
        var center = new Vector3(-30 + gx * 12 + random.NextSingle() * 2 - 1, size.Y / 2, -30 + gz * 12 + random.NextSingle() * 2 - 1);
        Box(center, size);
    }
}
float[] boxArray = [.. boxes];
ReferenceBuild.Settings referenceSettings = ReferenceBuild.DefaultAgent();
float[] bmin = [bounds.Min.X, bounds.Min.Y, bounds.Min.Z];
float[] bmax = [bounds.Max.X, bounds.Max.Y, bounds.Max.Z];
float[] from = [start.X, start.Y, start.Z];
float[] to = [end.X, end.Y, end.Z];

var sources = new List<NavMeshBuildSource>();
var corners = new List<Vector3>();
(int Corners, float Length) Ours()
{
    NavMeshSourceTag.Collect(sources);
    NavMeshData data = NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), sources, bounds)
        ?? throw new InvalidOperationException("the engine's build failed");
    NavMeshDataInstance instance = NavMesh.AddNavMeshData(data);
    if (!NavMesh.CalculatePath(start, end, corners))
        throw new InvalidOperationException("the engine found no path");
    instance.Remove();
    float length = 0;
    for (int i = 1; i < corners.Count; i++)
        length += Vector3.Distance(corners[i - 1], corners[i]);
    return (corners.Count, length);
}

(int Corners, float Length) Reference()
{
    int status = ReferenceBuild.Run(referenceSettings, boxArray, boxArray.Length / 6, bmin, bmax, from, to, 1, out int count, out float length);
    if (status != 0)
        throw new InvalidOperationException($"the reference run answered {status}");
    return (count, length);
}

void Same((int Corners, float Length) ours, (int Corners, float Length) reference)
{
    if (ours.Corners != reference.Corners || MathF.Abs(ours.Length - reference.Length) > 1e-3f)
        throw new InvalidOperationException($"the paths differ: engine {ours.Corners} corners, {ours.Length} long; reference {reference.Corners} corners, {reference.Length} long");
}

// Warm-up: both sides, answers checked.
for (int i = 0; i < 3; i++)
    Same(Ours(), Reference());

double oursTicks = 0, referenceTicks = 0;
(int Corners, float Length) last = default;
for (int round = 0; round < Rounds; round++)
{
    long t0 = Stopwatch.GetTimestamp();
    last = Ours();
    oursTicks += Stopwatch.GetTimestamp() - t0;
    t0 = Stopwatch.GetTimestamp();
    (int Corners, float Length) reference = Reference();
    referenceTicks += Stopwatch.GetTimestamp() - t0;
    Same(last, reference);
}

double oursMs = oursTicks * 1000.0 / Stopwatch.Frequency / Rounds;
double referenceMs = referenceTicks * 1000.0 / Stopwatch.Frequency / Rounds;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
Console.WriteLine($"nav mesh build of an 80 x 20 x 80 box with {boxArray.Length / 6} box sources and a path of {last.Corners} corners ({last.Length:F2} long) across it, {Rounds} rounds");
Console.WriteLine($"engine through the shim (C#): {oursMs:F2} ms a round");
Console.WriteLine($"Recast/Detour straight from C++: {referenceMs:F2} ms a round");
Console.WriteLine($"ratio (reference time / engine time, goal >= 0.9): {referenceMs / oursMs:F3}");
