using System.Drawing;
using System.Numerics;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Input;
using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;
using Vorn.Engine.Resources;
using Vorn.Engine.Timing;
using Vorn.Lua;
using Vorn.Shell.Cameras;
using Vorn.Shell.Core;
using Vorn.Shell.Lua;
using Camera = Vorn.Engine.Rendering.Camera;

namespace Vorn.Shell.Tests.Cameras;

/// <summary>
/// A headless engine whose input is a replayed timeline and whose clock steps by hand: a main camera at 1280 × 720
/// carrying a touch camera, whose script records every callback into the Lua table "events" as
/// "frame:what" (frames counted as the replay counts them, from 0), and the camera's position after every frame.
/// Layers 8 and 9 are "Hero" and "House". Dispose puts the engine and the Lua globals back.
/// </summary>
internal sealed class CameraStage : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    // The script the camera carries: the three named functions and a handler on each of the four lists.
    public const string Script = """
        local function note(what) events[#events + 1] = (CS.Time.FrameCount - 1) .. ":" .. what end
        function raycast_fun(hit) note("tap " .. hit.GameObject.Name) end
        function raycastnull_fun() note("tap nothing") end
        function raycastmove_fun() note("move") end
        target.RaycastDownFun:Add(function(hit) note("down " .. hit.GameObject.Name) end)
        target.RayCastMoveRaycastNullFun:Add(function() note("drag") end)
        target.RaycastMoveSelectObject:Add(function(hit) note("over " .. hit.GameObject.Name) end)
        target.RaycastUnMoveSelectObjectFun:Add(function() note("over nothing") end)
        """;

    private readonly Recorder _recorder;

    public CameraStage(Timeline timeline)
    {
        GameLoop.Reset(new EngineOptions { TimeSource = new ManualTimeSource(), Input = InputReplay.Parse(timeline.Json) });
        Log.Enabled = true;
        Log.AddSink(Captured);
        Env.DoString("events = {}");
        LayerMask.SetLayerName(8, "Hero");
        LayerMask.SetLayerName(9, "House");
        _recorder = new GameObject("recorder").AddComponent<Recorder>();
    }

    public static LuaEnv Env => LuaEnvSingleton.singleton.m_luaEnv;

    public CapturingLogSink Captured { get; } = new();

    public Camera? View { get; private set; }

    /// <summary>The camera's position after each frame, by frame.</summary>
    public IReadOnlyList<Vector3> Positions => _recorder.Positions;

    /// <summary>What the camera's script recorded, in order.</summary>
    public static string[] Events
    {
        get
        {
            string joined = (string)Env.DoString("return table.concat(events, '|')")[0]!;
            return joined.Length == 0 ? [] : joined.Split('|');
        }
    }

    /// <summary>
    /// The main camera at <paramref name="position"/> looking along +z with a vertical field of view of
    /// <paramref name="fieldOfView"/> degrees, carrying a <typeparamref name="T"/> whose script is loaded.
    /// <paramref name="before"/> runs on the touch camera before its creation, as stored settings would;
    /// <paramref name="script"/> is the script it carries.
    /// </summary>
    public T AddCamera<T>(Vector3 position, float fieldOfView = 30f, Action<T>? before = null, string script = Script)
        where T : TouchCameraBase, new()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        View = go.AddComponent<Camera>();
        View.FieldOfView = fieldOfView;
        View.TargetSize = new Size(Width, Height);
        var rig = new GameObject("rig");
        rig.SetActive(false);
        T touch = rig.AddComponent<T>();
        before?.Invoke(touch);
        rig.SetActive(true);
        // The camera behaviour steers the main camera's object, as a rig carrying it would.
        touch.m_transform = go.Transform;
        touch.luaScript = new SGTextAsset { textAsset = new TextAsset("camera_probe.lua", script) };
        touch.LoadRes("");
        _recorder.Watched = go.Transform;
        return touch;
    }

    /// <summary>A box collider of size 1 centred at <paramref name="at"/> on the named layer.</summary>
    public static GameObject AddBox(string name, string layer, Vector3 at)
    {
        var go = new GameObject(name) { Layer = LayerMask.NameToLayer(layer) };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>An event system and a UI element that covers the whole screen.</summary>
    public static void CoverScreenWithUi()
    {
        new GameObject("events").AddComponent<EventSystem>();
        new GameObject("panel").AddComponent<ScreenCover>();
    }

    /// <summary>The pixel at which the main camera sees <paramref name="world"/>.</summary>
    public Vector2 PixelOf(Vector3 world)
    {
        Vector3 screen = View!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Runs <paramref name="frames"/> frames of the host at <paramref name="framesPerSecond"/>.</summary>
    public void Run(int frames, int framesPerSecond = 60) =>
        new HeadlessHost { MaxFrames = frames, FrameRate = 0, FixedFrameDelta = 1.0 / framesPerSecond }.Run();

    /// <summary>The top-left corner's x of the camera's footprint on the ground, for a camera looking along +z.</summary>
    public float LeftEdge(Vector3 position)
    {
        float h = -position.Z * MathF.Tan(View!.FieldOfView * 0.5f * MathF.PI / 180f);
        return position.X - h * Width / Height;
    }

    /// <summary>Runs <paramref name="action"/> after the updates of frame <paramref name="frame"/>, as a script would.</summary>
    public void At(int frame, Action action) => _recorder.Actions.Add((frame, action));

    public void Dispose()
    {
        Env.DoString("events = nil; camera = nil; raycast_fun = nil; raycastnull_fun = nil; raycastmove_fun = nil");
        Log.RemoveSink(Captured);
        GameLoop.Reset();
    }

    private sealed class Recorder : Behaviour
    {
        public Transform? Watched;
        public readonly List<Vector3> Positions = [];
        public readonly List<(int frame, Action action)> Actions = [];

        protected override void LateUpdate()
        {
            Positions.Add(Watched?.Position ?? Vector3.Zero);
            foreach ((int frame, Action action) in Actions)
            {
                if (frame == Positions.Count - 1)
                    action();
            }
        }
    }

    /// <summary>A UI element under every pixel.</summary>
    private sealed class ScreenCover : BaseRaycaster
    {
        public override void Raycast(PointerEventData pointer, List<RaycastResult> results) =>
            results.Add(new RaycastResult(GameObject, this, 0f, 0, 0));
    }
}
