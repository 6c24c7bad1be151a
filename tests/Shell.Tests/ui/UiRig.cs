using System.Numerics;
using System.Text.Json;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Input;
using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Timing;
using Vorn.Engine.UI;

namespace Vorn.Shell.Tests.Ui;

/// <summary>
/// A fresh engine on a 1280 × 720 screen with a canvas, an event system and a hand-driven clock, and a way to
/// play an input timeline through it frame by frame the way a host does (input, then the frame step), so that
/// real time, game time and the replayed pointer move together.
/// </summary>
internal sealed class UiRig : IDisposable
{
    public UiRig(double frameSeconds = 0.01)
    {
        FrameSeconds = frameSeconds;
        GameLoop.Reset(new EngineOptions { TimeSource = Time });
        Log.Enabled = true;
        Log.AddSink(Captured);
        Screen.Width = 1280;
        Screen.Height = 720;
        var canvasObject = new GameObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        EventSystem = es.AddComponent<EventSystem>();
        es.AddComponent<PointerInputModule>();
    }

    public ManualTimeSource Time { get; } = new();

    public CapturingLogSink Captured { get; } = new();

    public double FrameSeconds { get; }

    public Canvas Canvas { get; }

    public EventSystem EventSystem { get; }

    /// <summary>Frames played so far; the next frame played has this index in a timeline.</summary>
    public int Frame { get; private set; }

    /// <summary>Game time at the frame step of frame <paramref name="frame"/> (the clock moves before the step).</summary>
    public double TimeAt(int frame) => (frame + 1) * FrameSeconds;

    /// <summary>
    /// A new object under <paramref name="parent"/> (the canvas when null) whose rectangle covers x..x+w,
    /// y..y+h of its parent from the bottom-left corner, with <typeparamref name="T"/> on it. The object is left
    /// inactive when <paramref name="inactive"/> is set, so a test can set template fields before creation.
    /// </summary>
    public T Add<T>(Component? parent, string name, float x, float y, float w, float h, bool inactive = false) where T : Component, new()
    {
        var go = new GameObject(name);
        if (inactive)
            go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent((parent ?? Canvas).Transform, worldPositionStays: false);
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Plays <paramref name="timeline"/> (its frames counted from the rig's next frame) for
    /// <paramref name="frames"/> frames. Each call continues one timeline of the whole test, so a button held
    /// at the end of one call is released by the next.
    /// </summary>
    public void Play(Timeline timeline, int frames)
    {
        _whole.Append(timeline, Frame);
        InputReplay replay = InputReplay.Parse(_whole.ToJson(0));
        // The replay's own memory of what is held is rebuilt by playing the frames already run into a scratch state.
        var scratch = new InputState();
        for (int f = 0; f < Frame; f++)
            replay.Poll(scratch, f);
        for (int i = 0; i < frames; i++)
        {
            replay.Poll(Vorn.Engine.Input.Input.State, Frame);
            Step();
        }
    }

    private readonly Timeline _whole = new();

    /// <summary>Runs frames without new input.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Time.Advance(FrameSeconds);
            GameLoop.Step(FrameSeconds);
            Frame++;
        }
    }

    /// <summary>Names of the UI objects under a screen point, topmost first.</summary>
    public List<string> HitNames(Vector2 point)
    {
        var results = new List<RaycastResult>();
        EventSystem.RaycastAll(new PointerEventData(EventSystem) { Position = point }, results);
        return results.Select(r => r.GameObject.Name).ToList();
    }

    public void Dispose() => Log.RemoveSink(Captured);
}

/// <summary>A mouse timeline: where the mouse is and whether its left button is held, frame by frame.</summary>
internal sealed class Timeline
{
    private readonly List<(int Frame, float X, float Y, bool Down, string? Text)> _entries = [];

    /// <summary>The mouse at (x, y) from frame <paramref name="frame"/> on, the left button held or not.</summary>
    public Timeline Mouse(int frame, float x, float y, bool down)
    {
        _entries.Add((frame, x, y, down, null));
        return this;
    }

    /// <summary>Characters typed in frame <paramref name="frame"/> (the mouse as before).</summary>
    public Timeline Type(int frame, string text)
    {
        _entries.Add((frame, float.NaN, float.NaN, false, text));
        return this;
    }

    /// <summary>Adds the entries of <paramref name="other"/>, shifted by <paramref name="offset"/> frames.</summary>
    public void Append(Timeline other, int offset)
    {
        foreach ((int frame, float x, float y, bool down, string? text) in other._entries)
            _entries.Add((frame + offset, x, y, down, text));
    }

    /// <summary>The timeline as replay JSON, every frame shifted by <paramref name="offset"/>.</summary>
    public string ToJson(int offset)
    {
        var frames = new List<Dictionary<string, object>>();
        foreach ((int frame, float x, float y, bool down, string? text) in _entries.OrderBy(e => e.Frame))
        {
            var entry = new Dictionary<string, object> { ["frame"] = frame + offset };
            if (text is null)
                entry["mouse"] = new Dictionary<string, object> { ["x"] = x, ["y"] = y, ["buttons"] = down ? new[] { 0 } : Array.Empty<int>() };
            else
                entry["text"] = text;
            if (frames.Count > 0 && (int)frames[^1]["frame"] == frame + offset)
            {
                foreach ((string k, object v) in entry)
                    frames[^1][k] = v;
            }
            else
            {
                frames.Add(entry);
            }
        }
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["mousePresent"] = true, ["frames"] = frames });
    }
}
