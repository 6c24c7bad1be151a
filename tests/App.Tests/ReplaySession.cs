using System.Globalization;
using System.Text.Json;
using Vorn.Engine.Settings;

namespace Vorn.App.Tests;

/// <summary>
/// An input timeline for a replayed session (mouse pixels from the bottom-left corner), written as the JSON file
/// that --input reads with the mouse present; the command line that plays it on a fresh data folder and a fresh
/// copy of the built package; and the in-order check the replay tests hold the log to.
/// </summary>
internal sealed class ReplaySession
{
    private readonly List<object> _frames = [];

    /// <summary>The mouse at (<paramref name="x"/>, <paramref name="y"/>) on <paramref name="frame"/>, holding <paramref name="buttons"/>.</summary>
    public void Mouse(int frame, double x, double y, params int[] buttons) => _frames.Add(new { frame, mouse = new { x, y, buttons } });

    /// <summary>The left button pressed on <paramref name="frame"/> and released on the next.</summary>
    public void Click(int frame, double x, double y)
    {
        Mouse(frame, x, y, 0);
        Mouse(frame + 1, x, y);
    }

    /// <summary>The left button held at <paramref name="from"/> on <paramref name="frame"/>, moved to <paramref name="to"/> in ten steps, let go there on <paramref name="frame"/> + 11.</summary>
    public void Drag(int frame, (double X, double Y) from, (double X, double Y) to)
    {
        Mouse(frame, from.X, from.Y, 0);
        for (int i = 1; i <= 10; i++)
            Mouse(frame + i, from.X + (to.X - from.X) * i / 10, from.Y + (to.Y - from.Y) * i / 10, 0);
        Mouse(frame + 11, to.X, to.Y);
    }

    /// <summary>A turn of the mouse wheel on <paramref name="frame"/>.</summary>
    public void Wheel(int frame, int wheel) => _frames.Add(new { frame, mouse = new { wheel } });

    /// <summary>The key named <paramref name="key"/> pressed on <paramref name="frame"/> and released on the next.</summary>
    public void Key(int frame, string key)
    {
        _frames.Add(new { frame, keys = new[] { key } });
        _frames.Add(new { frame = frame + 1, keys = Array.Empty<string>() });
    }

    /// <summary>Typed text arriving on <paramref name="frame"/>.</summary>
    public void Text(int frame, string text) => _frames.Add(new { frame, text });

    /// <summary>Writes the timeline to <paramref name="path"/> and returns the path.</summary>
    public string Write(string path)
    {
        File.WriteAllText(path, JsonSerializer.Serialize(new { mousePresent = true, frames = _frames }));
        return path;
    }

    /// <summary>The name a returning player chose on an earlier start (see <see cref="KeepName"/>).</summary>
    public const string ReturningName = "Tester";

    /// <summary>
    /// Plays <paramref name="input"/> for <paramref name="frames"/> frames with its data folder and a fresh copy of
    /// the package inside <paramref name="temp"/>, served by the embedded servers from the built update. The player
    /// is a returning one, whose kept name logs in at once, unless <paramref name="firstStart"/> asks for a player
    /// who has never chosen a name.
    /// </summary>
    public static string[] Arguments(string temp, int frames, string input, bool firstStart = false)
    {
        string data = Path.Combine(temp, "data");
        if (!firstStart)
            KeepName(data, ReturningName);
        return
        [
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input", input,
            "--data-dir", data, "--package-dir", BuiltContent.CopyPackage(Path.Combine(temp, "package")),
            "--serve", BuiltContent.ServeFolder,
        ];
    }

    /// <summary>Leaves <paramref name="name"/> in the data folder's settings as the name the first start chose.</summary>
    public static void KeepName(string dataDir, string name) =>
        new SettingsStore(Path.Combine(dataDir, SettingsStore.DefaultFileName)).SetString("player_name", name);

    /// <summary>Each text is on a later line than the one before it.</summary>
    public static void AssertInOrder(string log, params string[] texts)
    {
        string[] lines = log.Split('\n');
        int at = -1;
        foreach (string text in texts)
        {
            int next = Array.FindIndex(lines, at + 1, l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(next > at, $"'{text}' is not after line {at} of:\n{log}");
            at = next;
        }
    }
}
