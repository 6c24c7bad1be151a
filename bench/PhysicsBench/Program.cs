// Ray casts over 5,000 colliders: Physics.Raycast through the broad phase against a brute-force loop that
// asks every collider itself (the same narrow-phase tests), over the same rays in the same run. Every ray's
// answer is checked to be the same hit on both sides. A tenth of the colliders move between rounds, so the
// broad phase pays for its refreshes too. Run: dotnet run -c Release --project bench/PhysicsBench
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vorn.Engine.Loop;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;
using PhysicsQueries = Vorn.Engine.Physics.Physics;

const int Colliders = 5000;
const int Rays = 2000;
const int Rounds = 20;

GameLoop.Reset();
var random = new Random(20261224);
var colliders = new Collider[Colliders];
for (int i = 0; i < Colliders; i++)
{
    var go = new GameObject($"c{i}") { Layer = i % 4 };
    go.Transform.Position = new Vector3(random.NextSingle() * 150, random.NextSingle() * 150, random.NextSingle() * 10);
    go.Transform.EulerAngles = new Vector3(0, 0, random.NextSingle() * 360);
    colliders[i] = (i % 3) switch
    {
        0 => go.AddComponent<BoxCollider>(),
        1 => go.AddComponent<SphereCollider>(),
        _ => go.AddComponent<CapsuleCollider>(),
    };
}

// Taps from a camera above the map: rays down onto it, a little slanted; half look at every layer, half at one.
var rays = new Ray[Rays];
var masks = new int[Rays];
for (int r = 0; r < Rays; r++)
{
    var origin = new Vector3(random.NextSingle() * 150, random.NextSingle() * 150, -20);
    rays[r] = new Ray(origin, new Vector3(random.NextSingle() * 0.4f - 0.2f, random.NextSingle() * 0.4f - 0.2f, 1));
    masks[r] = r % 2 == 0 ? PhysicsQueries.AllLayers : 1 << 2;
}
const float MaxDistance = 50f;

var broadHits = new Collider?[Rays];
var bruteHits = new Collider?[Rays];
var broadDistances = new float[Rays];
var bruteDistances = new float[Rays];

void MoveSome(int round)
{
    for (int i = round % 10; i < Colliders; i += 10)
        colliders[i].Transform.Position += new Vector3(0.3f, -0.2f, 0) * (round % 2 == 0 ? 1 : -1);
}

void Broad()
{
    for (int r = 0; r < Rays; r++)
    {
        bool found = PhysicsQueries.Raycast(rays[r], MaxDistance, masks[r], out RaycastHit hit);
        broadHits[r] = found ? hit.Collider : null;
        broadDistances[r] = hit.Distance;
    }
}

void Brute()
{
    for (int r = 0; r < Rays; r++)
    {
        Ray ray = rays[r];
        int mask = masks[r];
        Collider? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (Collider c in colliders)
        {
            if ((mask & (1 << c.GameObject.Layer)) != 0 && c.Raycast(ray, out RaycastHit hit, MaxDistance) && hit.Distance < bestDistance)
            {
                best = c;
                bestDistance = hit.Distance;
            }
        }
        bruteHits[r] = best;
        bruteDistances[r] = best is null ? 0 : bestDistance;
    }
}

int Check(int round)
{
    int hits = 0;
    for (int r = 0; r < Rays; r++)
    {
        if (!ReferenceEquals(broadHits[r], bruteHits[r]) || broadDistances[r] != bruteDistances[r])
            throw new InvalidOperationException(
                $"round {round}, ray {r}: broad phase {broadHits[r]?.Name ?? "none"} at {broadDistances[r]}, brute force {bruteHits[r]?.Name ?? "none"} at {bruteDistances[r]}");
        if (broadHits[r] is not null)
            hits++;
    }
    return hits;
}

// Warm-up: both sides, with moves in between, answers checked.
for (int round = 0; round < 3; round++)
{
    MoveSome(round);
    Broad();
    Brute();
    Check(round);
}

double broadTicks = 0, bruteTicks = 0;
int totalHits = 0;
for (int round = 0; round < Rounds; round++)
{
    MoveSome(round);
    long start = Stopwatch.GetTimestamp();
    Broad();
    broadTicks += Stopwatch.GetTimestamp() - start;
    start = Stopwatch.GetTimestamp();
    Brute();
    bruteTicks += Stopwatch.GetTimestamp() - start;
    totalHits += Check(round);
}

double perRay(double ticks) => ticks / Stopwatch.Frequency * 1e9 / (Rounds * (double)Rays);
double broadNs = perRay(broadTicks), bruteNs = perRay(bruteTicks);
CultureInfo c = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(c, $"{Colliders} colliders, {Rays} rays x {Rounds} rounds, {totalHits} hits, same answers on both sides"));
Console.WriteLine(string.Create(c, $"broad phase: {broadNs,10:F0} ns per ray (10% of the colliders moved before each round)"));
Console.WriteLine(string.Create(c, $"brute force: {bruteNs,10:F0} ns per ray"));
Console.WriteLine(string.Create(c, $"ratio: the broad phase is {bruteNs / broadNs:F1}x faster (goal >= 20x)"));
