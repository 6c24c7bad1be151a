using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Vorn.Engine.Input;

/// <summary>
/// Feeds the engine's input from a recorded timeline instead of a window, so that a session (pan, pinch, tap)
/// plays the same way on every run, headless or windowed. The timeline is JSON:
/// <code>
/// { "mousePresent": false,
///   "frames": [
///     { "frame": 10, "touches": [ { "id": 0, "x": 640, "y": 360, "phase": "Began" } ] },
///     { "frame": 11, "touches": [ { "id": 0, "x": 660, "y": 360, "phase": "Moved" } ] },
///     { "frame": 12, "touches": [ { "id": 0, "x": 660, "y": 360, "phase": "Ended" } ] },
///     { "frame": 40, "mouse": { "x": 100, "y": 80, "buttons": [0], "wheel": 0 }, "keys": ["Space"] },
///     { "frame": 41, "text": "hi" } ] }
/// </code>
/// Frames count from 0 (the host's first frame) in rising order; positions are pixels from the bottom-left
/// corner; phases are those of <see cref="TouchPhase"/>; keys are <see cref="KeyCode"/> names and mouse buttons
/// 0 (left), 1 (right), 2 (middle). An entry's touches are that frame's touches; in frames without an entry a
/// finger still down stays where it was (Stationary). The mouse position, the held buttons and the held keys last
/// until an entry changes them, and a press or release is the change between two entries; the wheel turns only in
/// its own frame, and "text" is typed in its own frame. "mousePresent" (default: whether any entry has "mouse") says whether a mouse is there at all:
/// without one the UI reads the touches. Main thread.
/// </summary>
public sealed class InputReplay : IInputBackend
{
    private readonly Entry[] _entries;
    private readonly List<Touch> _touches = [];
    private readonly HashSet<KeyCode> _held = [];
    private readonly List<KeyCode> _scratch = [];
    private readonly List<Touch> _scratchTouches = [];
    private int _next;
    private Vector3 _mouse;

    private InputReplay(Entry[] entries, bool mousePresent)
    {
        _entries = entries;
        MousePresent = mousePresent;
    }

    /// <summary>Whether the replay reports a mouse.</summary>
    public bool MousePresent { get; }

    /// <summary>The last frame that has an entry; -1 for an empty timeline.</summary>
    public int LastFrame => _entries.Length == 0 ? -1 : _entries[^1].Frame;

    /// <summary>Reads a timeline file; throws <see cref="FormatException"/> naming the fault, or an I/O exception.</summary>
    public static InputReplay Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Reads a timeline; <paramref name="source"/> names it in error messages.</summary>
    public static InputReplay Parse(string json, string source = "input timeline")
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("frames", out JsonElement frames) || frames.ValueKind != JsonValueKind.Array)
                throw new FormatException("it must be an object with a \"frames\" array");
            var entries = new List<Entry>();
            bool anyMouse = false;
            foreach (JsonElement f in frames.EnumerateArray())
            {
                Entry e = ReadEntry(f, entries.Count);
                if (entries.Count > 0 && e.Frame <= entries[^1].Frame)
                    throw new FormatException($"entry {entries.Count}: frame {e.Frame} does not come after frame {entries[^1].Frame}");
                anyMouse |= e.Mouse is not null;
                entries.Add(e);
            }
            bool present = root.TryGetProperty("mousePresent", out JsonElement p) ? p.GetBoolean() : anyMouse;
            return new InputReplay(entries.ToArray(), present);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new FormatException($"{source}: {e.Message}", e);
        }
    }

    private static Entry ReadEntry(JsonElement f, int index)
    {
        int frame = Required(f, "frame", index).GetInt32();
        if (frame < 0)
            throw new FormatException($"entry {index}: frame {frame} is negative");
        var entry = new Entry { Frame = frame };
        if (f.TryGetProperty("touches", out JsonElement touches))
        {
            var list = new List<TouchEntry>();
            foreach (JsonElement t in touches.EnumerateArray())
            {
                string phase = Required(t, "phase", index).GetString() ?? "";
                if (!Enum.TryParse(phase, ignoreCase: true, out TouchPhase parsed) || int.TryParse(phase, out _))
                    throw new FormatException($"entry {index}: '{phase}' is not a touch phase");
                list.Add(new TouchEntry(Required(t, "id", index).GetInt32(), new Vector2(Required(t, "x", index).GetSingle(), Required(t, "y", index).GetSingle()), parsed));
            }
            entry.Touches = list.ToArray();
        }
        if (f.TryGetProperty("mouse", out JsonElement mouse))
        {
            var m = new MouseEntry();
            if (mouse.TryGetProperty("x", out JsonElement x))
                m.Position = new Vector2(x.GetSingle(), Required(mouse, "y", index).GetSingle());
            if (mouse.TryGetProperty("buttons", out JsonElement buttons))
            {
                m.Buttons = buttons.EnumerateArray().Select(b => b.GetInt32()).ToArray();
                if (m.Buttons.Any(b => b is < 0 or > 2))
                    throw new FormatException($"entry {index}: mouse buttons are 0, 1 and 2");
            }
            if (mouse.TryGetProperty("wheel", out JsonElement wheel))
                m.Wheel = wheel.GetSingle();
            entry.Mouse = m;
        }
        if (f.TryGetProperty("keys", out JsonElement keys))
        {
            entry.Keys = keys.EnumerateArray().Select(k =>
            {
                string name = k.GetString() ?? "";
                if (!Enum.TryParse(name, ignoreCase: true, out KeyCode code) || int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                    throw new FormatException($"entry {index}: '{name}' is not a key");
                return code;
            }).ToArray();
        }
        if (f.TryGetProperty("text", out JsonElement text))
            entry.Text = text.GetString();
        return entry;
    }

    private static JsonElement Required(JsonElement e, string name, int index) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out JsonElement value)
            ? value
            : throw new FormatException($"entry {index}: \"{name}\" is missing");

    /// <summary>Feeds frame <paramref name="frame"/>'s entry (or holds the last state); main thread, before the frame step.</summary>
    public void Poll(InputState state, int frame)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.MousePresent = MousePresent;
        state.MouseScrollDelta = Vector2.Zero;
        while (_next < _entries.Length && _entries[_next].Frame < frame)
            _next++;
        Entry? entry = _next < _entries.Length && _entries[_next].Frame == frame ? _entries[_next] : null;

        if (entry?.Touches is { } touches)
            SetTouches(touches);
        else
            HoldTouches();
        state.SetTouches(_touches);

        if (entry?.Mouse is { } mouse)
        {
            if (mouse.Position is { } p)
                _mouse = new Vector3(p, 0f);
            state.MouseScrollDelta = new Vector2(0f, mouse.Wheel);
            if (mouse.Buttons is { } buttons)
            {
                for (int b = 0; b < 3; b++)
                    Hold(state, KeyCode.Mouse0 + b, Array.IndexOf(buttons, b) >= 0);
            }
        }
        state.MousePosition = _mouse;

        if (entry?.Text is { } typed)
            state.AddTypedText(typed);

        if (entry?.Keys is { } keys)
        {
            _scratch.Clear();
            foreach (KeyCode held in _held)
            {
                if (held < KeyCode.Mouse0 && Array.IndexOf(keys, held) < 0)
                    _scratch.Add(held);
            }
            foreach (KeyCode up in _scratch)
                Hold(state, up, false);
            foreach (KeyCode down in keys)
                Hold(state, down, true);
        }
    }

    private void Hold(InputState state, KeyCode key, bool down)
    {
        if (down && _held.Add(key))
            state.PressKey(key);
        else if (!down && _held.Remove(key))
            state.ReleaseKey(key);
    }

    private void SetTouches(TouchEntry[] touches)
    {
        foreach (TouchEntry t in touches)
        {
            Vector2 delta = Vector2.Zero;
            foreach (Touch before in _touches)
            {
                if (before.FingerId == t.Id && t.Phase != TouchPhase.Began)
                    delta = t.Position - before.Position;
            }
            _scratchTouches.Add(new Touch(t.Id, t.Position, delta, t.Phase));
        }
        _touches.Clear();
        _touches.AddRange(_scratchTouches);
        _scratchTouches.Clear();
    }

    /// <summary>A frame without an entry: fingers still down stay put; ended ones are gone.</summary>
    private void HoldTouches()
    {
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            Touch t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                _touches.RemoveAt(i);
            else
                _touches[i] = t with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Stationary };
        }
    }

    private sealed class Entry
    {
        public int Frame;
        public TouchEntry[]? Touches;
        public MouseEntry? Mouse;
        public KeyCode[]? Keys;
        public string? Text;
    }

    private sealed class MouseEntry
    {
        public Vector2? Position;
        public int[]? Buttons;
        public float Wheel;
    }

    private readonly record struct TouchEntry(int Id, Vector2 Position, TouchPhase Phase);
}
