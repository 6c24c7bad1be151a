using System.Globalization;
using System.Text.Json;
using Vorn.Engine.Input;

namespace Vorn.App.Tests.Playthrough;

/// <summary>
/// A played session written as a table, one step a line, read by <see cref="Parse"/>:
/// <code>
/// # a comment line
/// frames 2400                     how many frames the run lasts
/// 100..300/20  click 320 92       a step on frame 100, and every 20 frames up to 300 (# a comment)
/// 400  drag 514 200 514 400 10    pressed at the first point, moved there in 10 frames, released on the next
/// 420  shot play-board            a picture of frame 420, saved as play-board.png
/// expect Lua menu: open board     a log line the run must print, after the one expected before it
/// state SELECT count(*) FROM players = 1
///                                 a value the game server's database holds when the run has ended
/// </code>
/// Steps: <c>click X Y</c> (pressed on the frame, released on the next), <c>hold X Y FRAMES</c> (released that
/// many frames later), <c>drag X1 Y1 X2 Y2 FRAMES</c> (a short one is let go while moving: a glide),
/// <c>move X Y</c> (no button), <c>wheel N</c>, <c>key NAME</c> (a <see cref="KeyCode"/> name, pressed on the
/// frame and released on the next), <c>text "JSON string"</c> and <c>shot NAME</c>. Positions are the window's
/// pixels from its bottom-left corner, as the replayed input has them. Steps need not be in frame order; two
/// steps that want different things of one frame are refused with both lines named.
/// </summary>
internal sealed class Timeline
{
    private Timeline(string source) => Source = source;

    /// <summary>Where the timeline came from, for messages.</summary>
    public string Source { get; }

    /// <summary>The run's length in frames.</summary>
    public int Frames { get; private set; }

    /// <summary>The replayed input, frame by frame.</summary>
    public TimelineInput Input { get; } = new();

    /// <summary>The pictures to take, in the timeline's order.</summary>
    public List<TimelineShot> Shots { get; } = [];

    /// <summary>The log lines to find, in the order they must appear.</summary>
    public List<TimelineExpect> Expects { get; } = [];

    /// <summary>The database checks made after the run.</summary>
    public List<TimelineState> States { get; } = [];

    /// <summary>Reads the timeline file at <paramref name="path"/>.</summary>
    public static Timeline Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Reads a timeline; throws <see cref="FormatException"/> naming the line of the first fault.</summary>
    public static Timeline Parse(string text, string source = "timeline")
    {
        var timeline = new Timeline(source);
        int lastFrame = -1, framesLine = 0;
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            try
            {
                if (Keyword(line, "frames", out string rest))
                {
                    timeline.Frames = Number(rest, "the frame count");
                    framesLine = number;
                }
                else if (Keyword(line, "expect", out rest))
                {
                    if (rest.Length == 0)
                        throw new FormatException("'expect' needs the text of a log line");
                    timeline.Expects.Add(new TimelineExpect(number, rest, lastFrame));
                }
                else if (Keyword(line, "state", out rest))
                {
                    int equals = rest.LastIndexOf(" = ", StringComparison.Ordinal);
                    if (equals <= 0)
                        throw new FormatException("'state' needs 'SQL = VALUE'");
                    timeline.States.Add(new TimelineState(number, rest[..equals].Trim(), rest[(equals + 3)..].Trim()));
                }
                else
                {
                    lastFrame = Math.Max(lastFrame, timeline.Step(number, line));
                }
            }
            catch (FormatException e)
            {
                throw new FormatException($"{source}:{number}: {e.Message}", e);
            }
        }
        if (framesLine == 0)
            throw new FormatException($"{source}: no 'frames N' line says how long the run is");
        int last = Math.Max(timeline.Input.LastFrame, timeline.Shots.Count == 0 ? -1 : timeline.Shots.Max(s => s.Frame));
        if (last >= timeline.Frames)
            throw new FormatException($"{source}:{framesLine}: the run ends after {timeline.Frames} frames, before the step on frame {last}");
        return timeline;
    }

    private static bool Keyword(string line, string word, out string rest)
    {
        rest = "";
        if (!line.StartsWith(word, StringComparison.Ordinal) || (line.Length > word.Length && !char.IsWhiteSpace(line[word.Length])))
            return false;
        rest = line[word.Length..].Trim();
        return true;
    }

    // One step line; answers the last frame it touches.
    private int Step(int line, string text)
    {
        List<string> words = Words(text);
        if (words.Count < 2)
            throw new FormatException($"'{text}' is not a step: FRAME ACTION ARGUMENTS");
        (int from, int to, int every) = FrameSpan(words[0]);
        string action = words[1];
        string[] args = words.Skip(2).ToArray();
        int last = from;
        for (int frame = from; frame <= to; frame += every)
            last = Math.Max(last, One(line, frame, action, args));
        return last;
    }

    private int One(int line, int frame, string action, string[] args)
    {
        switch (action)
        {
            case "click":
            {
                Arguments(action, args, 2);
                (double x, double y) = (Coordinate(args[0]), Coordinate(args[1]));
                Input.Mouse(line, frame, x, y, pressed: true);
                Input.Mouse(line, frame + 1, x, y, pressed: false);
                return frame + 1;
            }
            case "hold":
            {
                Arguments(action, args, 3);
                (double x, double y) = (Coordinate(args[0]), Coordinate(args[1]));
                int length = Positive(args[2]);
                Input.Mouse(line, frame, x, y, pressed: true);
                Input.Mouse(line, frame + length, x, y, pressed: false);
                return frame + length;
            }
            case "drag":
            {
                Arguments(action, args, 5);
                (double x1, double y1, double x2, double y2) = (Coordinate(args[0]), Coordinate(args[1]), Coordinate(args[2]), Coordinate(args[3]));
                int steps = Positive(args[4]);
                Input.Mouse(line, frame, x1, y1, pressed: true);
                for (int i = 1; i <= steps; i++)
                    Input.Mouse(line, frame + i, x1 + (x2 - x1) * i / steps, y1 + (y2 - y1) * i / steps, pressed: true);
                Input.Mouse(line, frame + steps + 1, x2, y2, pressed: false);
                return frame + steps + 1;
            }
            case "move":
                Arguments(action, args, 2);
                Input.Mouse(line, frame, Coordinate(args[0]), Coordinate(args[1]), pressed: null);
                return frame;
            case "wheel":
                Arguments(action, args, 1);
                Input.Wheel(line, frame, Coordinate(args[0]));
                return frame;
            case "key":
            {
                Arguments(action, args, 1);
                if (!Enum.TryParse(args[0], ignoreCase: false, out KeyCode key) || int.TryParse(args[0], out _))
                    throw new FormatException($"'{args[0]}' is not a key name");
                Input.Keys(line, frame, key.ToString());
                Input.Keys(line, frame + 1, null);
                return frame + 1;
            }
            case "text":
            {
                Arguments(action, args, 1);
                string? typed = null;
                try
                {
                    typed = JsonSerializer.Deserialize<string>(args[0]);
                }
                catch (JsonException)
                {
                }
                if (string.IsNullOrEmpty(typed))
                    throw new FormatException($"'text' needs a quoted JSON string, not {args[0]}");
                Input.Text(line, frame, typed);
                return frame;
            }
            case "shot":
                Arguments(action, args, 1);
                if (args[0].Length == 0 || !args[0].All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-'))
                    throw new FormatException($"a shot's name is lower-case letters, digits and '-', not '{args[0]}'");
                if (Shots.Any(s => s.Name == args[0]))
                    throw new FormatException($"the shot '{args[0]}' is taken twice");
                Shots.Add(new TimelineShot(line, frame, args[0]));
                return frame;
            default:
                throw new FormatException($"'{action}' is not a step (click, hold, drag, move, wheel, key, text, shot)");
        }
    }

    private static void Arguments(string action, string[] args, int count)
    {
        if (args.Length != count)
            throw new FormatException($"'{action}' takes {count} argument{(count == 1 ? "" : "s")}, not {args.Length}");
    }

    // The words of a step, a quoted JSON string kept whole, up to a "#" word that starts a comment.
    private static List<string> Words(string text)
    {
        var words = new List<string>();
        int i = 0;
        while (i < text.Length)
        {
            if (char.IsWhiteSpace(text[i]))
            {
                i++;
                continue;
            }
            int start = i;
            if (text[i] == '"')
            {
                for (i++; i < text.Length && text[i] != '"'; i++)
                {
                    if (text[i] == '\\')
                        i++;
                }
                if (i >= text.Length)
                    throw new FormatException("a quoted text is not closed");
                i++;
            }
            else
            {
                while (i < text.Length && !char.IsWhiteSpace(text[i]))
                    i++;
            }
            string word = text[start..i];
            if (word[0] == '#')
                break;
            words.Add(word);
        }
        return words;
    }

    private static (int From, int To, int Every) FrameSpan(string word)
    {
        int dots = word.IndexOf("..", StringComparison.Ordinal);
        if (dots < 0)
        {
            int frame = Number(word, "a frame");
            return (frame, frame, 1);
        }
        int slash = word.IndexOf('/', dots);
        if (slash < 0)
            throw new FormatException($"a repeated step is FROM..TO/EVERY, not '{word}'");
        int from = Number(word[..dots], "a frame"), to = Number(word[(dots + 2)..slash], "a frame"), every = Positive(word[(slash + 1)..]);
        if (to < from)
            throw new FormatException($"'{word}' ends before it starts");
        return (from, to, every);
    }

    private static int Number(string word, string what) =>
        int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new FormatException($"{what} is a whole number from 0, not '{word}'");

    private static int Positive(string word)
    {
        int n = Number(word, "a length in frames");
        return n > 0 ? n : throw new FormatException("a length in frames is at least 1");
    }

    private static double Coordinate(string word) =>
        double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v)
            ? v
            : throw new FormatException($"'{word}' is not a number");
}
