using System.Globalization;
using System.Text;
using Vorn.Engine.Input;

namespace Vorn.Engine.Tests.UI;

/// <summary>A replayed mouse session for one test: entries by frame, played through the engine the way a host does.</summary>
internal sealed class MouseTimeline
{
    private readonly SortedDictionary<int, string> _entries = [];

    /// <summary>From frame <paramref name="frame"/> the mouse is at (x, y), the left button held or not.</summary>
    public MouseTimeline At(int frame, float x, float y, bool down, float wheel = 0) =>
        Put(frame, string.Create(CultureInfo.InvariantCulture, $"\"mouse\": {{ \"x\": {x}, \"y\": {y}, \"buttons\": [{(down ? "0" : "")}], \"wheel\": {wheel} }}"));

    /// <summary>Characters typed in frame <paramref name="frame"/>.</summary>
    public MouseTimeline Type(int frame, string text) => Put(frame, "\"text\": " + System.Text.Json.JsonSerializer.Serialize(text));

    /// <summary>Keys held from frame <paramref name="frame"/> on (until the next key entry).</summary>
    public MouseTimeline Keys(int frame, params KeyCode[] keys) =>
        Put(frame, "\"keys\": [" + string.Join(", ", keys.Select(k => "\"" + k + "\"")) + "]");

    /// <summary>Plays frames 0 to <paramref name="frames"/> − 1 on a fresh timeline, 10 ms each, moving real time too.</summary>
    public void Play(TestEngine engine, int frames)
    {
        var json = new StringBuilder("{ \"mousePresent\": true, \"frames\": [");
        json.AppendJoin(", ", _entries.Select(e => $"{{ \"frame\": {e.Key}, {e.Value} }}"));
        json.Append("] }");
        InputReplay replay = InputReplay.Parse(json.ToString());
        for (int f = 0; f < frames; f++)
        {
            replay.Poll(Input.Input.State, f);
            engine.Step(1, 0.01);
        }
    }

    private MouseTimeline Put(int frame, string part)
    {
        _entries[frame] = _entries.TryGetValue(frame, out string? before) ? before + ", " + part : part;
        return this;
    }
}
