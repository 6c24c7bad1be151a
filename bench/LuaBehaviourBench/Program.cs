// The per-frame forwarding of script behaviours: N script objects, each frame "if bUpdate then update()" from
// C# through the script-object bridge, as LuaBehaviour.Update does it, against the same dispatch written in
// Lua (the reference) in the same run. Run: dotnet run -c Release --project bench/LuaBehaviourBench
using System.Diagnostics;
using System.Globalization;
using Vorn.Lua;
using Vorn.Shell.Lua;

const int Objects = 1000;
const int WarmFrames = 50;
const int Frames = 500;

using var lua = new LuaEnv();
lua.DoString("""
    objs = {}
    local Obj = {}
    Obj.__index = Obj
    function Obj:update() self.n = self.n + 1 end
    function make()
      local o = setmetatable({ n = 0, bUpdate = true }, Obj)
      objs[#objs + 1] = o
      return o
    end
    function frame()
      for i = 1, #objs do
        local o = objs[i]
        if o.bUpdate then o:update() end
      end
    end
    """);

using var make = (LuaFunction)lua.GetGlobal("make")!;
var bridges = new Interface[Objects];
for (int i = 0; i < Objects; i++)
    bridges[i] = new InterfaceBridge((LuaTable)make.Call()[0]!, lua);
using var luaFrame = (LuaFunction)lua.GetGlobal("frame")!;

(double ns, double bytes) PerObject(Action frame)
{
    for (int f = 0; f < WarmFrames; f++)
        frame();
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (int f = 0; f < Frames; f++)
        frame();
    double ns = watch.Elapsed.TotalNanoseconds / Frames / Objects;
    long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
    return (ns, (double)bytes / Frames / Objects);
}

var bridged = PerObject(() =>
{
    foreach (Interface scriptObject in bridges)
    {
        if (scriptObject.bUpdate)
            scriptObject.update();
    }
});
var pure = PerObject(() => luaFrame.Call());

string F(double v) => v.ToString("F1", CultureInfo.InvariantCulture);
Console.WriteLine($"{Objects} script objects, {Frames} frames, ns per object per frame:");
Console.WriteLine($"  C# -> bridge (bUpdate, update): {F(bridged.ns)} ns, {F(bridged.bytes)} bytes allocated");
Console.WriteLine($"  pure Lua (reference):           {F(pure.ns)} ns, {F(pure.bytes)} bytes allocated");
Console.WriteLine($"  ratio:                          {F(bridged.ns / pure.ns)}x");
