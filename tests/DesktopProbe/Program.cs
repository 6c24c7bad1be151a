using System.Numerics;
using System.Text.Json;
using Vorn.DesktopProbe;
using Vorn.Engine.Desktop;
using Vorn.Engine.Input;
using Vorn.Engine.Loop;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Image = Vorn.Engine.UI.Image;

// Draws a known scene in a window and saves screenshots, with a description of where each thing should be
// (pixels from the bottom-left corner) and what it should look like, for the window tests.
// Usage: DesktopProbe --out <folder> [--frames N] [--perspective] [--scene layout|order|clicks|replay|particles|atlas|lightmap]
//                     [--clicks N] [--input FILE] [--screenshot-at FRAME:PATH]... [--alloc]
// Scenes: layout (every kind of thing drawn), order (overlapping sprites by layer, order and depth), clicks
// (quick real clicks on a button; writes report.json), replay (a scene drawn from replayed input), particles
// (camera-facing particles), atlas (tinted sprites of one atlas in drawn.png, then the bundle unloaded; writes
// report.json), lightmap (meshes through the lightmap shader and debug lines; expected.json lists pixel
// samples). --alloc writes
// allocations.json: the managed bytes allocated per frame once warm.
// Exit codes: 0 drawn and saved, 2 no display, 1 anything else.

string? outDir = null;
int frames = 5;
bool perspective = false;
string scene = "layout";
int clicks = 10;
string? inputFile = null;
bool measureAllocations = false;
var shotsAt = new List<(int Frame, string Path)>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out": outDir = args[++i]; break;
        case "--frames": frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--perspective": perspective = true; break;
        case "--scene": scene = args[++i]; break;
        case "--clicks": clicks = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--input": inputFile = args[++i]; break;
        case "--alloc": measureAllocations = true; break;
        case "--screenshot-at":
            string[] parts = args[++i].Split(':', 2);
            shotsAt.Add((int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), parts[1]));
            break;
        default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 1;
    }
}
if (outDir is null)
{
    Console.Error.WriteLine("Usage: DesktopProbe --out <folder> [--frames N] [--perspective] [--scene NAME] [--clicks N] [--input FILE] [--screenshot-at FRAME:PATH]");
    return 1;
}

try
{
    using var backends = new DesktopBackends();
    GameLoop.Reset(backends.Install(new EngineOptions { Input = inputFile is null ? null : InputReplay.Load(inputFile) }));
    Screen.Width = 1280;
    Screen.Height = 720;
    var regions = new List<object>();
    ClickScene? clicker = null;
    AtlasScene? atlas = null;
    var samples = new List<object>();
    var lines = new List<object>();
    switch (scene)
    {
        case "layout": Build(perspective, regions); break;
        case "order": OrderScene.Build(regions, (n, r, c) => Region(n, r, c, "solid"), Background); break;
        case "clicks":
            clicker = ClickScene.Build(clicks);
            frames = ClickScene.FramesFor(clicks);
            break;
        case "replay": ReplayScene.Build(); break;
        case "particles": ParticleScene.Build(regions, (n, r, c) => Region(n, r, c, "solid"), Background); break;
        case "lightmap":
            // Debug lines are those of a frame's steps, so the picture is taken from a frame, not the redraw at exit.
            LightmapScene.Build(samples, lines, Background);
            frames = Math.Max(frames, 4);
            shotsAt.Add((2, Path.Combine(outDir, "drawn.png")));
            break;
        case "atlas":
            atlas = AtlasScene.Build(backends.Rendering, regions, (n, r, c) => Region(n, r, c, "solid"), Background);
            frames = Math.Max(frames, AtlasScene.UnloadFrame + 3);
            shotsAt.Add((AtlasScene.DrawnFrame, Path.Combine(outDir, "drawn.png")));
            break;
        default: Console.Error.WriteLine($"Unknown scene {scene}"); return 1;
    }
    AllocationMeter? meter = null;
    if (measureAllocations)
    {
        meter = new GameObject("allocation meter").AddComponent<AllocationMeter>();
        meter.LastFrame = frames - 1;
    }
    var host = new DesktopHost(backends)
    {
        Title = "Vorn probe",
        Width = 1280,
        Height = 720,
        Resizable = false,
        MaxFrames = frames,
        ScreenshotOnExitPath = Path.Combine(outDir, "shot.png"),
        // Replays step by a fixed time, as the game does with --input, so every run gives the same frames.
        FixedFrameDelta = inputFile is null ? null : 1.0 / 60,
    };
    foreach ((int frame, string path) in shotsAt)
        host.ScreenshotAt(frame, path);
    host.Run();
    File.WriteAllText(Path.Combine(outDir, "expected.json"), JsonSerializer.Serialize(new { background = Rgb(Background), regions, samples, lines }));
    if (clicker is not null)
        File.WriteAllText(Path.Combine(outDir, "report.json"), JsonSerializer.Serialize(clicker.Report()));
    if (atlas is not null)
        File.WriteAllText(Path.Combine(outDir, "report.json"), JsonSerializer.Serialize(atlas.Report()));
    if (meter is not null)
        File.WriteAllText(Path.Combine(outDir, "allocations.json"), JsonSerializer.Serialize(new { bytesPerFrame = meter.BytesPerFrame, frames = meter.Frames, framesWithoutAllocation = meter.FramesWithoutAllocation }));
    return File.Exists(Path.Combine(outDir, "shot.png")) ? 0 : 1;
}
catch (DisplayUnavailableException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (Exception e)
{
    Console.Error.WriteLine(e);
    return 1;
}

static void Build(bool perspective, List<object> regions)
{
    var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
    Camera camera = cameraObject.AddComponent<Camera>();
    camera.Transform.Position = new Vector3(0, 0, -10);
    camera.Orthographic = !perspective;
    camera.OrthographicSize = 5;
    camera.FieldOfView = 60;
    camera.BackgroundColor = Background;

    // A 2 × 2 unit square left of centre, and further back under perspective so that it is smaller there.
    var texture = new Texture2D("red", 32, 32, SolidPicture.Png(32, 32, 220, 40, 40));
    var sprite = new Sprite("red", texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), pixelsPerUnit: 32);
    SpriteRenderer square = new GameObject("square").AddComponent<SpriteRenderer>();
    square.Sprite = sprite;
    square.Transform.Position = new Vector3(-3, 0.5f, perspective ? 5 : 0);
    square.Transform.LocalScale = new Vector3(2, 2, 1);
    regions.Add(Region("sprite", ScreenBox(camera, square), Color.FromBytes(220, 40, 40), "solid"));

    LineRenderer line = new GameObject("line").AddComponent<LineRenderer>();
    line.SetPositions([new Vector3(1, -2, 0), new Vector3(4, -2, 0)]);
    line.StartWidth = line.EndWidth = 0.4f;
    line.StartColor = line.EndColor = Color.FromBytes(240, 220, 30);
    Vector3 mid = camera.WorldToScreenPoint(new Vector3(2.5f, -2, 0));
    regions.Add(Region("line", (mid.X - 20, mid.Y - 9, mid.X + 20, mid.Y + 9), Color.FromBytes(240, 220, 30), "solid"));

    var canvasObject = new GameObject("Canvas");
    Canvas canvas = canvasObject.AddComponent<Canvas>();
    canvasObject.AddComponent<CanvasScaler>();
    canvasObject.AddComponent<GraphicRaycaster>();

    Image panel = SceneParts.Ui<Image>(canvas, "panel", 1000, 100, 200, 200);
    panel.Color = Color.FromBytes(40, 200, 60);
    regions.Add(Region("image", (1000, 100, 1200, 300), panel.Color, "solid"));

    Text title = SceneParts.Ui<Text>(canvas, "title", 80, 560, 400, 120);
    title.Value = "Vorn";
    title.FontSize = 64;
    title.Alignment = TextAnchor.MiddleLeft;
    regions.Add(Region("latin text", (80, 560, 480, 680), Color.White, "ink"));

    Text cjk = SceneParts.Ui<Text>(canvas, "cjk", 80, 440, 400, 80);
    cjk.Value = "资源更新";
    cjk.FontSize = 48;
    regions.Add(Region("cjk text", (80, 440, 480, 520), Color.White, "ink"));

    Image track = SceneParts.Ui<Image>(canvas, "track", 400, 40, 480, 24);
    track.Color = Color.FromBytes(128, 128, 128);
    ScrollBar bar = track.GameObject.AddComponent<ScrollBar>();
    Image handle = SceneParts.Ui<Image>(track, "handle", 0, 0, 0, 0);
    handle.Color = Color.FromBytes(50, 90, 230);
    handle.RectTransform.AnchoredPosition = Vector2.Zero;
    bar.HandleRect = handle.RectTransform;
    bar.Value = 0;
    bar.Size = 0.5f;
    regions.Add(Region("bar handle", (400, 40, 640, 64), handle.Color, "solid"));
    regions.Add(Region("bar track", (640, 40, 880, 64), track.Color, "solid"));
    regions.Add(Region("empty", (600, 300, 960, 420), Background, "solid"));
}

static (float, float, float, float) ScreenBox(Camera camera, SpriteRenderer renderer)
{
    Bounds b = renderer.Bounds;
    Vector3 a = camera.WorldToScreenPoint(b.Min), c = camera.WorldToScreenPoint(b.Max);
    return (MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Max(a.X, c.X), MathF.Max(a.Y, c.Y));
}

static object Region(string name, (float X0, float Y0, float X1, float Y1) r, Color color, string kind) =>
    new { name, rect = new[] { r.X0, r.Y0, r.X1, r.Y1 }, color = Rgb(color), kind };

static int[] Rgb(Color c)
{
    (byte r, byte g, byte b, _) = c.ToBytes();
    return [r, g, b];
}

internal static partial class Program
{
    private static readonly Color Background = Color.FromBytes(20, 20, 40);
}
