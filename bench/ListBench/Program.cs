// Scrolling a leaderboard of 10,000 entries from top to bottom: the script-filled recycling list (ScrollAdapter,
// views made only for what the 600-pixel viewport shows, each refreshed through its Lua script and measured)
// against the same scroll over a plain scroll view holding all 10,000 cells (the reference), in one run. Each
// list is scrolled after warm-up passes; the last pass is measured. Checks: never more views than fit the viewport plus two,
// every entry refreshed (1..10,000, from the scripts' side), and 0 bytes allocated per frame after the warm-up.
// Run: dotnet run -c Release --project bench/ListBench. Exit code 1 when a check fails.
using System.Diagnostics;
using System.Globalization;
using Vorn.Bench.Lists;
using Vorn.Engine.Loop;
using Vorn.Engine.UI;
using Vorn.Engine.UI.Lists;
using Vorn.Engine.UI.Pooling;
using Vorn.Lua;
using Vorn.Shell.Lua;
using Vorn.Shell.Ui;

const int Entries = 10_000;
const int Frames = 2_000;
const double Frame = 1.0 / 60;
int fit = (int)Math.Ceiling(ListScene.ViewHeight / ListScene.CellHeight);

LuaEnv lua = LuaEnvSingleton.singleton.m_luaEnv;
string F(double v) => v.ToString("F2", CultureInfo.InvariantCulture);

// The recycling list.
var scene = new ListScene();
AdapterScrollRectHub scroll = scene.Viewport.GameObject.AddComponent<AdapterScrollRectHub>();
scroll.Horizontal = false;
scroll.Inertia = false;
scroll.Content = scene.Content;
ScrollAdapter adapter = scene.Viewport.GameObject.AddComponent<ScrollAdapterHub>();
adapter.Parameters = new ListAdapterParams { ItemPrefab = scene.Template, DefaultItemSize = ListScene.CellHeight };
var setup = Stopwatch.StartNew();
GameLoop.Step(Frame);
adapter.SetItems(Entries);
GameLoop.Step(Frame);
double listSetup = setup.Elapsed.TotalMilliseconds;

int maxViews = 0;
void Pass(ScrollRect s, bool track)
{
    for (int f = 0; f < Frames; f++)
    {
        s.VerticalNormalizedPosition = 1f - (float)f / (Frames - 1);
        GameLoop.Step(Frame);
        if (track)
            maxViews = Math.Max(maxViews, Math.Max(adapter.VisibleItemsCount, adapter.CreatedHoldersCount));
    }
}

// Two warm-up passes: the second starts with the jump from the bottom back to the top, which lets every view
// go spare at once (the spare stack's one growth).
Pass(scroll, track: true);
Pass(scroll, track: true);
var watch = new Stopwatch();
long before = GC.GetAllocatedBytesForCurrentThread();
watch.Start();
Pass(scroll, track: true);
double listMs = watch.Elapsed.TotalMilliseconds;
double bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
long refreshed = Convert.ToInt64(lua.DoString("return refreshed")[0], CultureInfo.InvariantCulture);
long seen = Convert.ToInt64(lua.DoString("return #seen")[0], CultureInfo.InvariantCulture);
bool atBottom = adapter.GetItemViewsHolderIfVisible(Entries - 1) is not null;

// The reference: every cell made up front under a plain scroll view.
var plain = new ListScene();
ScrollRect plainScroll = plain.Viewport.GameObject.AddComponent<ScrollRect>();
plainScroll.Horizontal = false;
plainScroll.Inertia = false;
plainScroll.Content = plain.Content;
setup.Restart();
plain.Content.AnchorMin = new(0, 1);
plain.Content.AnchorMax = new(1, 1);
plain.Content.Pivot = new(0.5f, 1);
plain.Content.SizeDelta = new(0, Entries * ListScene.CellHeight);
plain.Content.AnchoredPosition = default;
for (int i = 0; i < Entries; i++)
{
    var cell = (Vorn.Engine.Objects.RectTransform)TemplateCloner.Clone(plain.Template, plain.Content).Transform;
    cell.GameObject.SetActive(true);
    cell.AnchorMin = new(0, 1);
    cell.AnchorMax = new(1, 1);
    cell.Pivot = new(0.5f, 1);
    cell.SizeDelta = new(0, ListScene.CellHeight);
    cell.AnchoredPosition = new(0, -i * ListScene.CellHeight);
    cell.GameObject.GetComponent<LoopScrollItemBehaviour>()!.RefreshCell(i + 1);
}
GameLoop.Step(Frame);
double plainSetup = setup.Elapsed.TotalMilliseconds;
Pass(plainScroll, track: false);
watch.Restart();
Pass(plainScroll, track: false);
double plainMs = watch.Elapsed.TotalMilliseconds;

Console.WriteLine($"{Entries} leaderboard entries of {ListScene.CellHeight} px in a {ListScene.ViewHeight} px viewport, scrolled top to bottom in {Frames} frames (last pass measured):");
Console.WriteLine($"  recycling list:  set-up {F(listSetup)} ms, {F(listMs * 1000 / Frames)} us a frame, views at most {maxViews} (limit {fit + 2})");
Console.WriteLine($"  all cells made:  set-up {F(plainSetup)} ms, {F(plainMs * 1000 / Frames)} us a frame");
Console.WriteLine($"  ratio (all cells / recycling): set-up {F(plainSetup / listSetup)}x, per frame {F(plainMs / listMs)}x");
Console.WriteLine($"  recycling list bytes allocated per frame after warm-up: {F(bytesPerFrame)}");
Console.WriteLine($"  check: entries refreshed {seen} of {Entries} ({refreshed} refreshes over three passes), last entry shown at the bottom: {atBottom}");
bool ok = maxViews <= fit + 2 && bytesPerFrame == 0 && seen == Entries && atBottom;
if (!ok)
    Console.WriteLine("  CHECK FAILED");
return ok ? 0 : 1;
