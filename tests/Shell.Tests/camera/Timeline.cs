using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vorn.Shell.Tests.Cameras;

/// <summary>
/// Writes an input replay timeline (the engine's JSON form) frame by frame, so a test can place touches and the
/// mouse at pixels it computed from the scene. Frames must be added in rising order.
/// </summary>
internal sealed class Timeline
{
    private readonly SortedDictionary<int, List<string>> _frames = [];
    private readonly bool? _mousePresent;

    public Timeline(bool? mousePresent = null) => _mousePresent = mousePresent;

    /// <summary>One finger in frame <paramref name="frame"/>; several calls for one frame make several fingers.</summary>
    public Timeline Touch(int frame, int id, Vector2 at, string phase) =>
        Add(frame, "touches", $$"""{ "id": {{id}}, "x": {{N(at.X)}}, "y": {{N(at.Y)}}, "phase": "{{phase}}" }""");

    /// <summary>The mouse in frame <paramref name="frame"/>: its position and the held buttons.</summary>
    public Timeline Mouse(int frame, Vector2 at, params int[] buttons) =>
        Add(frame, "mouse", $$"""{ "x": {{N(at.X)}}, "y": {{N(at.Y)}}, "buttons": [{{string.Join(", ", buttons)}}] }""");

    /// <summary>A turn of the wheel in frame <paramref name="frame"/>.</summary>
    public Timeline Wheel(int frame, float wheel) => Add(frame, "mouse", $$"""{ "wheel": {{N(wheel)}} }""");

    /// <summary>A finger that goes down at <paramref name="from"/>, moves by <paramref name="step"/> pixels a frame
    /// for <paramref name="moves"/> frames and lifts where it stopped, the frame after.</summary>
    public Timeline Drag(int frame, Vector2 from, Vector2 step, int moves)
    {
        Touch(frame, 0, from, "Began");
        for (int i = 1; i <= moves; i++)
            Touch(frame + i, 0, from + step * i, "Moved");
        return Touch(frame + moves + 1, 0, from + step * moves, "Ended");
    }

    public string Json
    {
        get
        {
            var text = new StringBuilder("{ ");
            if (_mousePresent is { } present)
                text.Append("\"mousePresent\": ").Append(present ? "true" : "false").Append(", ");
            text.Append("\"frames\": [");
            bool first = true;
            foreach ((int frame, List<string> parts) in _frames)
            {
                text.Append(first ? "\n" : ",\n").Append("{ \"frame\": ").Append(frame);
                foreach (IGrouping<string, string> group in parts.GroupBy(p => p[..p.IndexOf(':')]))
                {
                    string[] values = group.Select(p => p[(p.IndexOf(':') + 1)..]).ToArray();
                    text.Append(", \"").Append(group.Key).Append("\": ");
                    text.Append(group.Key == "touches" ? "[" + string.Join(", ", values) + "]" : values[^1]);
                }
                text.Append(" }");
                first = false;
            }
            return text.Append(" ] }").ToString();
        }
    }

    private Timeline Add(int frame, string kind, string value)
    {
        if (!_frames.TryGetValue(frame, out List<string>? parts))
            _frames[frame] = parts = [];
        parts.Add(kind + ":" + value);
        return this;
    }

    // "R" keeps every bit of the float: a 10.01-pixel distance must arrive as written.
    private static string N(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
