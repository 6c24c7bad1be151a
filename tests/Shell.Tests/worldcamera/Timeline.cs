using System.Globalization;
using System.Text;

namespace Vorn.Shell.Tests.WorldCamera;

/// <summary>Builds an input timeline: mouse entries and touch entries by frame.</summary>
internal sealed class Timeline
{
    private readonly SortedDictionary<int, List<string>> _frames = [];

    /// <summary>The mouse at (x, y), left button held or not, with a wheel turn.</summary>
    public Timeline Mouse(int frame, float x, float y, bool held, float wheel = 0) =>
        Add(frame, string.Create(CultureInfo.InvariantCulture,
            $"\"mouse\": {{ \"x\": {x}, \"y\": {y}, \"buttons\": [{(held ? "0" : "")}], \"wheel\": {wheel} }}"));

    /// <summary>That frame's touches: (finger, x, y, phase).</summary>
    public Timeline Touches(int frame, params (int id, float x, float y, string phase)[] touches)
    {
        var text = new StringBuilder("\"touches\": [");
        for (int i = 0; i < touches.Length; i++)
        {
            (int id, float x, float y, string phase) = touches[i];
            text.Append(i > 0 ? ", " : "").Append(CultureInfo.InvariantCulture,
                $"{{ \"id\": {id}, \"x\": {x}, \"y\": {y}, \"phase\": \"{phase}\" }}");
        }
        return Add(frame, text.Append(']').ToString());
    }

    public string ToJson()
    {
        IEnumerable<string> entries = _frames.Select(f => $"{{ \"frame\": {f.Key}, {string.Join(", ", f.Value)} }}");
        return $"{{ \"mousePresent\": true, \"frames\": [ {string.Join(", ", entries)} ] }}";
    }

    private Timeline Add(int frame, string part)
    {
        if (!_frames.TryGetValue(frame, out List<string>? parts))
            _frames[frame] = parts = [];
        parts.Add(part);
        return this;
    }
}
