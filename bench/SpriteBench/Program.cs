// 10,000 moving sprites of one atlas through the engine (registries, culling, ordering, the drawer of their kind)
// and the raylib backend, against a plain raylib loop drawing the same 10,000 textured quads, in one run. Both
// sides are warmed up and unpaced; the check compares their last pictures, the count of quads drawn and the
// engine's batch runs (one for one atlas); the engine's bytes allocated per frame after the warm-up are printed.
// Needs a display (under Xvfb: xvfb-run -a dotnet run -c Release --project bench/SpriteBench). Exit code 1 when
// the check fails, 2 with no display.
using System.Globalization;
using Vorn.Bench.Sprites;

const int WarmFrames = 60;
const int Frames = 300;

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("SpriteBench needs a display: run it under xvfb-run -a.");
    return 2;
}
string dir = Directory.CreateTempSubdirectory("vorn-spritebench-").FullName;
try
{
    string plainShot = Path.Combine(dir, "plain.png"), engineShot = Path.Combine(dir, "engine.png");
    // The reference runs first and last, so that neither side alone meets a cold or a warm machine.
    (double plainA, int plainDrawn) = PlainLoop.Run(WarmFrames, Frames, plainShot);
    (double engine, double bytesPerFrame, int engineDrawn, int engineRuns) = EngineRun.Run(WarmFrames, Frames, engineShot);
    (double plainB, _) = PlainLoop.Run(WarmFrames, Frames, plainShot);
    double plain = Math.Min(plainA, plainB);
    int measured = Frames - 1;

    double match = ShotCompare.MatchingFraction(plainShot, engineShot);
    string F(double v) => v.ToString("F2", CultureInfo.InvariantCulture);
    Console.WriteLine($"{Swarm.Count} moving sprites, one atlas, {measured} frames after {WarmFrames} warm-up frames, unpaced:");
    Console.WriteLine($"  plain raylib loop:          {F(measured / plain)} frames/s ({F(plain * 1000 / measured)} ms a frame; runs {F(measured / plainA)} and {F(measured / plainB)})");
    Console.WriteLine($"  engine + raylib backend:    {F(measured / engine)} frames/s ({F(engine * 1000 / measured)} ms a frame)");
    Console.WriteLine($"  ratio (engine / plain):     {F(plain / engine)}x   (goal >= 0.8x)");
    Console.WriteLine($"  engine bytes allocated per frame after warm-up: {F(bytesPerFrame)}");
    Console.WriteLine($"  engine batch runs in the last frame (one atlas: 1): {engineRuns}");
    Console.WriteLine($"  check: quads drawn {engineDrawn} / {plainDrawn}; last pictures match on {F(match * 100)}% of pixels");
    bool ok = engineDrawn == Swarm.Count && plainDrawn == Swarm.Count && match >= 0.95 && engineRuns == 1;
    if (!ok)
        Console.WriteLine("  CHECK FAILED: the engine did not draw what the plain loop drew");
    return ok ? 0 : 1;
}
finally
{
    Directory.Delete(dir, recursive: true);
}
