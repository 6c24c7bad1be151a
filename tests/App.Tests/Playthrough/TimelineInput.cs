using System.Globalization;
using System.Text.Json;

namespace Vorn.App.Tests.Playthrough;

/// <summary>
/// The timeline's input gathered frame by frame, and written as the JSON file the game's --input replays (one
/// entry a frame, frames rising). Two steps may share a frame as long as they want the same of it; otherwise the
/// later one is refused naming the earlier one's line.
/// </summary>
internal sealed class TimelineInput
{
    private readonly SortedDictionary<int, Slot> _frames = [];

    /// <summary>The last frame with input; −1 for none.</summary>
    public int LastFrame => _frames.Count == 0 ? -1 : _frames.Keys.Max();

    /// <summary>The mouse at (x, y) on the frame, the left button held (true), released (false) or as it was (null).</summary>
    public void Mouse(int line, int frame, double x, double y, bool? pressed)
    {
        Slot slot = At(frame);
        Set(ref slot.Position, (x, y), ref slot.PositionLine, line, frame, "the mouse position");
        if (pressed is { } down)
            Set(ref slot.Pressed, down, ref slot.PressedLine, line, frame, "the left button");
    }

    public void Wheel(int line, int frame, double turn)
    {
        Slot slot = At(frame);
        Set(ref slot.Wheel, turn, ref slot.WheelLine, line, frame, "the wheel");
    }

    /// <summary>The key held from the frame on, or none (null).</summary>
    public void Keys(int line, int frame, string? key)
    {
        Slot slot = At(frame);
        Set(ref slot.Key, key ?? "", ref slot.KeyLine, line, frame, "the keys");
    }

    public void Text(int line, int frame, string text)
    {
        Slot slot = At(frame);
        Set(ref slot.Text, text, ref slot.TextLine, line, frame, "the typed text");
    }

    /// <summary>Writes the replay file to <paramref name="path"/> and returns the path.</summary>
    public string Write(string path)
    {
        using FileStream file = File.Create(path);
        using var json = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteBoolean("mousePresent", true);
        json.WriteStartArray("frames");
        foreach ((int frame, Slot slot) in _frames)
        {
            json.WriteStartObject();
            json.WriteNumber("frame", frame);
            if (slot.PositionLine != 0 || slot.PressedLine != 0 || slot.WheelLine != 0)
            {
                json.WriteStartObject("mouse");
                if (slot.PositionLine != 0)
                {
                    json.WriteNumber("x", slot.Position.X);
                    json.WriteNumber("y", slot.Position.Y);
                }
                if (slot.PressedLine != 0)
                {
                    json.WriteStartArray("buttons");
                    if (slot.Pressed)
                        json.WriteNumberValue(0);
                    json.WriteEndArray();
                }
                if (slot.WheelLine != 0)
                    json.WriteNumber("wheel", slot.Wheel);
                json.WriteEndObject();
            }
            if (slot.KeyLine != 0)
            {
                json.WriteStartArray("keys");
                if (slot.Key.Length > 0)
                    json.WriteStringValue(slot.Key);
                json.WriteEndArray();
            }
            if (slot.TextLine != 0)
                json.WriteString("text", slot.Text);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        return path;
    }

    private Slot At(int frame)
    {
        if (!_frames.TryGetValue(frame, out Slot? slot))
            _frames[frame] = slot = new Slot();
        return slot;
    }

    private static void Set<T>(ref T field, T value, ref int fieldLine, int line, int frame, string what)
    {
        if (fieldLine != 0 && !EqualityComparer<T>.Default.Equals(field, value))
            throw new FormatException($"frame {frame}: line {fieldLine} already sets {what} to {Show(field)}, not {Show(value)}");
        field = value;
        fieldLine = fieldLine == 0 ? line : fieldLine;
    }

    private static string Show<T>(T value) => value switch
    {
        ValueTuple<double, double> p => string.Create(CultureInfo.InvariantCulture, $"({p.Item1}, {p.Item2})"),
        bool down => down ? "held" : "released",
        string s => s.Length == 0 ? "none" : $"'{s}'",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "null",
    };

    // What one frame's entry holds; a line of 0 means the step left that part alone.
    private sealed class Slot
    {
        public (double X, double Y) Position;
        public int PositionLine;
        public bool Pressed;
        public int PressedLine;
        public double Wheel;
        public int WheelLine;
        public string Key = "";
        public int KeyLine;
        public string Text = "";
        public int TextLine;
    }
}
