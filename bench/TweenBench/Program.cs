// 2,000 endless linear yoyo moves: the tweening library against the same move written by hand in a
// behaviour's per-frame step, through the same frame loop and clock in the same run. Both sides must end
// with every object at the same place; the library must allocate nothing per frame once running (beyond
// what the frame loop itself allocates, which the reference side shows).
// Run: dotnet run -c Release --project bench/TweenBench
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vorn.Bench.Tweening;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Tweening;

const int Movers = 2000;
const int Warmup = 200;
const int Frames = 5000;
const double Delta = 1.0 / 60;

Vector3 To(int i) => new(i % 50, i / 50, 0);
float DurationOf(int i) => 0.5f + (i % 7) * 0.25f;

(double seconds, long bytes, Vector3[] positions) Run(bool library)
{
    GameLoop.Reset();
    var transforms = new Transform[Movers];
    for (int i = 0; i < Movers; i++)
    {
        var go = new GameObject("m" + i);
        transforms[i] = go.Transform;
        if (library)
        {
            go.Transform.DOMove(To(i), DurationOf(i)).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        else
        {
            var mover = go.AddComponent<HandMover>();
            mover.To = To(i);
            mover.Duration = DurationOf(i);
        }
    }
    GameLoop.StepFrames(Warmup, Delta);
    long before = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    GameLoop.StepFrames(Frames, Delta);
    watch.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    return (watch.Elapsed.TotalSeconds, bytes, transforms.Select(t => t.Position).ToArray());
}

// Both sides warmed up once before the measured runs.
Run(library: true);
Run(library: false);
var tweens = Run(library: true);
var hand = Run(library: false);

int mismatched = 0;
for (int i = 0; i < Movers; i++)
{
    if (Vector3.Distance(tweens.positions[i], hand.positions[i]) > 1e-2f)
        mismatched++;
}
if (mismatched > 0)
{
    Console.Error.WriteLine($"FAIL: {mismatched} of {Movers} objects differ between the two sides");
    return 1;
}

double perFrameTween = tweens.seconds / Frames * 1e3;
double perFrameHand = hand.seconds / Frames * 1e3;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{Movers} yoyo moves, {Frames} frames: tweens {perFrameTween:F3} ms/frame, {tweens.bytes / (double)Frames:F3} B/frame ({tweens.bytes} B in all); " +
    $"by hand {perFrameHand:F3} ms/frame, {hand.bytes / (double)Frames:F3} B/frame ({hand.bytes} B in all); ratio {perFrameTween / perFrameHand:F2}"));
// The frame loop itself allocates a little now and then; the tweens may add nothing to it.
if (tweens.bytes > hand.bytes)
{
    Console.Error.WriteLine($"FAIL: the tweens allocated {tweens.bytes - hand.bytes} bytes more than the loop's own over {Frames} frames");
    return 1;
}
return 0;
