// Per frame, N Lua-driven objects each call one exported setter on an engine Transform
// (SetLocalPosition(x, y, z)), through our bridge and through NLua (a second binding, with its own Lua 5.4)
// in the same run, with the same Lua loop. Run: dotnet run -c Release --project bench/LuaBridgeBench
// NLua runs in a child process of this run: our environment makes liblua5.3's symbols global (the system's C
// modules need that), and NLua's liblua54 would then call into 5.3's functions and crash.
using System.Diagnostics;
using Vorn.Bench.LuaBridge;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Lua;
using Vorn.Lua.Bridge;

const int Objects = 1000;
const int WarmFrames = 200;
const int Frames = 3000;

bool nluaOnly = args is ["nlua"];
GameLoop.Reset(new EngineOptions());
var transforms = Enumerable.Range(0, Objects).Select(i => new GameObject("o" + i).Transform).ToArray();

const string Loop = """
    objs = {}
    function add(o) objs[#objs + 1] = o end
    function frame(t)
      for i = 1, #objs do set(objs[i], i, t, 0) end
    end
    function frame_method(t)
      for i = 1, #objs do objs[i]:SetLocalPosition(i, t, 0) end
    end
    """;

double FrameTime(Action<long> frame)
{
    for (int f = 0; f < WarmFrames; f++)
        frame(f);
    var watch = Stopwatch.StartNew();
    for (int f = 0; f < Frames; f++)
        frame(f);
    return watch.Elapsed.TotalMilliseconds / Frames;
}

if (nluaOnly)
{
    Console.WriteLine(MeasureNLua().ToString("R", System.Globalization.CultureInfo.InvariantCulture));
    return;
}

using var ours = new LuaEnv();
var bridge = new LuaBridge(ours, new LuaExportConfiguration().Export(typeof(Transform), typeof(BenchTransformExtension)));
ours.DoString(Loop);
ours.DoString("set = CS.BenchTransformExtension.SetLocalPosition");
using (var add = (LuaFunction)ours.GetGlobal("add")!)
{
    foreach (Transform transform in transforms)
        add.Call(transform);
}
using var oursFrame = (LuaFunction)ours.GetGlobal("frame")!;
using var oursMethod = (LuaFunction)ours.GetGlobal("frame_method")!;
double oursStatic = FrameTime(t => oursFrame.Call(t));
double oursColon = FrameTime(t => oursMethod.Call(t));
bridge.Tick();
Check("ours");

string host = Environment.ProcessPath!;
string[] childArgs = Path.GetFileNameWithoutExtension(host) == "dotnet"
    ? [typeof(BenchTransformExtension).Assembly.Location, "nlua"]
    : ["nlua"];
var child = Process.Start(new ProcessStartInfo(host, childArgs)
{
    RedirectStandardOutput = true,
    UseShellExecute = false,
})!;
string answer = child.StandardOutput.ReadToEnd();
child.WaitForExit();
if (child.ExitCode != 0)
    throw new InvalidOperationException($"The NLua run failed with exit code {child.ExitCode}: {answer}");
double theirs = double.Parse(answer.Trim(), System.Globalization.CultureInfo.InvariantCulture);

Console.WriteLine($"{Objects} objects x 1 setter call per frame, {Frames} frames");
Console.WriteLine($"ours, set(o, x, y, z)     {oursStatic,8:F3} ms/frame  {Objects / oursStatic / 1e3,6:F1} M calls/s");
Console.WriteLine($"ours, o:SetLocalPosition  {oursColon,8:F3} ms/frame  {Objects / oursColon / 1e3,6:F1} M calls/s");
Console.WriteLine($"NLua, set(o, x, y, z)     {theirs,8:F3} ms/frame  {Objects / theirs / 1e3,6:F1} M calls/s");
Console.WriteLine($"NLua / ours: {theirs / oursStatic:F2} x (same call form), {theirs / oursColon:F2} x (ours as a method)");

double MeasureNLua()
{
    using var nlua = new NLua.Lua();
    nlua.LoadCLRPackage();
    nlua.DoString(Loop);
    nlua.DoString($"luanet.load_assembly('{typeof(BenchTransformExtension).Assembly.GetName().Name}')");
    nlua.DoString($"set = luanet.import_type('{typeof(BenchTransformExtension).FullName}').SetLocalPosition");
    var nluaAdd = (NLua.LuaFunction)nlua["add"];
    foreach (Transform transform in transforms)
        nluaAdd.Call(transform);
    var nluaFrame = (NLua.LuaFunction)nlua["frame"];
    double time = FrameTime(t => nluaFrame.Call(t));
    Check("NLua");
    return time;
}

void Check(string who)
{
    var last = transforms[^1].LocalPosition;
    if (last.X != Objects || last.Y != Frames - 1)
        throw new InvalidOperationException($"{who}: the setter did not run ({last}).");
    foreach (Transform transform in transforms)
        transform.LocalPosition = default;
}
