// Call rates across the binding, each beside a reference measured in the same run:
// Lua -> C# against Lua calling a Lua function and a C function of liblua; C# -> Lua against Lua calling the
// same function itself. Run: dotnet run -c Release --project bench/LuaBench
using System.Diagnostics;
using Vorn.Lua;

const int LuaToCs = 20_000_000;
const int CsToLua = 5_000_000;

using var lua = new LuaEnv();
lua.RegisterFunction("inc", context =>
{
    context.TryGetInteger(1, out long n);
    context.Push(n + 1);
    return 1;
});
lua.DoString("function luainc(n) return n + 1 end");
lua.DoString("""
    function loop(f, count)
      local n = 0
      for _ = 1, count do n = f(n) end
      return n
    end
    """);
using var loop = (LuaFunction)lua.GetGlobal("loop")!;
using var inc = (LuaFunction)lua.GetGlobal("inc")!;
using var luainc = (LuaFunction)lua.GetGlobal("luainc")!;
using var abs = (LuaFunction)lua.GetInPath("math.abs")!;

double Rate(int count, Action run)
{
    run();
    var watch = Stopwatch.StartNew();
    run();
    return count / watch.Elapsed.TotalSeconds;
}

double csharp = Rate(LuaToCs, () => loop.Call(inc, (long)LuaToCs));
double luaFn = Rate(LuaToCs, () => loop.Call(luainc, (long)LuaToCs));
double cFn = Rate(LuaToCs, () => loop.Call(abs, (long)LuaToCs));
Console.WriteLine($"Lua -> C#      {csharp / 1e6,8:F1} M calls/s");
Console.WriteLine($"Lua -> Lua     {luaFn / 1e6,8:F1} M calls/s   (C# is {csharp / luaFn:F2} x)");
Console.WriteLine($"Lua -> C (abs) {cFn / 1e6,8:F1} M calls/s   (C# is {csharp / cFn:F2} x)");

double fromCs = Rate(CsToLua, () =>
{
    for (long i = 0; i < CsToLua; i++)
        luainc.Call(i);
});
double inLua = Rate(CsToLua, () => loop.Call(luainc, (long)CsToLua));
Console.WriteLine($"C# -> Lua      {fromCs / 1e6,8:F1} M calls/s   (Lua -> Lua in the same run: {inLua / 1e6:F1} M, C# is {fromCs / inLua:F2} x)");
