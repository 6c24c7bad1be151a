using System.Globalization;
using System.Numerics;
using System.Text;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Input;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;
using Vorn.Shell.Cameras;
using Vorn.Shell.Map;
using Vorn.Shell.Tests.Map;
using EngineCamera = Vorn.Engine.Rendering.Camera;

namespace Vorn.Shell.Tests.WorldCamera;

/// <summary>
/// The small streamed world of <see cref="StreamFixture"/> with an orthographic main camera (size 3, looking along
/// +z from z −10) and a world-map camera on the camera object; a script object on the streaming behaviour records
/// the camera's messages, and a UI patch (200 × 200 pixels from (1000, 500); away from the origin, where the mouse rests when a timeline gives none) stands for a panel. Input comes from a
/// replayed timeline, polled before every frame as the hosts do; a frame lasts 1/60 s.
/// </summary>
internal sealed class WorldCameraStage : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly StreamFixture _fixture;

    public WorldCameraStage(bool pve = false, bool streaming = true)
    {
        _fixture = new StreamFixture(v => v.m_bInitLoad = streaming, go =>
        {
            go.Tag = EngineCamera.MainCameraTag;
            Camera = go.AddComponent<EngineCamera>();
            Camera.Orthographic = true;
            Camera.OrthographicSize = 3f;
            Mover = pve ? go.AddComponent<PveSceneTouchMove>() : go.AddComponent<BigSceneTouchMove>();
        });
        Streaming.Bind(Script);
        new GameObject("events").AddComponent<EventSystem>();
        new GameObject("panel").AddComponent<UiPatch>();
        LayerMask.SetLayerName(8, "BM_XunJun");
        LayerMask.SetLayerName(9, "BM_Line");
    }

    public StreamFixture Fixture => _fixture;

    public EngineCamera Camera { get; private set; } = null!;

    public BigSceneTouchMove Mover { get; private set; } = null!;

    public VisibleOrInvisible Streaming => _fixture.Streaming;

    public RecordingScript Script { get; } = new();

    /// <summary>The camera messages heard, with "enter" left out.</summary>
    public IEnumerable<string> Messages => Script.Heard.Where(m => m != "enter");

    public Vector3 Position
    {
        get => _fixture.Camera.Transform.Position;
        set => _fixture.Camera.Transform.Position = value;
    }

    /// <summary>A box on a physics layer around plane point (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public GameObject Box(string name, int layer, float x, float y)
    {
        var box = new GameObject(name);
        box.Transform.Position = new Vector3(x, y, 0);
        box.Layer = layer;
        box.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        return box;
    }

    /// <summary>The pixel where plane point (x, y) shows now.</summary>
    public Vector2 PixelOf(float x, float y)
    {
        Vector3 p = Camera.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Plays <paramref name="timeline"/> (its entries' frames count from 0) for <paramref name="frames"/>
    /// frames; <paramref name="after"/> sees each frame once it has run.</summary>
    public void Play(Timeline timeline, int frames, Action<int>? after = null)
    {
        InputReplay replay = InputReplay.Parse(timeline.ToJson());
        for (int frame = 0; frame < frames; frame++)
        {
            replay.Poll(Input.State, frame);
            _fixture.Map.Engine.Step(1, Frame);
            after?.Invoke(frame);
        }
    }

    public void Dispose()
    {
        LayerMask.SetLayerName(8, null);
        LayerMask.SetLayerName(9, null);
        _fixture.Dispose();
    }

    /// <summary>Finds a UI element under any pointer in the 200 × 200 pixels from (1000, 500).</summary>
    private sealed class UiPatch : BaseRaycaster
    {
        public override void Raycast(PointerEventData pointer, List<RaycastResult> results)
        {
            if (pointer.Position is { X: >= 1000 and < 1200, Y: >= 500 and < 700 })
                results.Add(new RaycastResult(GameObject, this, 0, 0, 0));
        }
    }
}
