using System.Globalization;
using System.Text.Json;
using Vorn.Engine.Desktop.Tests;

namespace Vorn.App.Tests;

/// <summary>
/// The demo menu played from an input timeline: the start screen's More button opens it, music is switched
/// off (the sound player's music stops), the language is changed (the labels change in the same frame), the
/// leaderboard comes from the game server, is dragged and then sent to its end, where the last entry shows.
/// Headless, then in a window with the two pictures the README shows.
/// </summary>
public sealed class MenuReplayTests : IDisposable
{
    private const int Frames = 800;
    private const int SettingsShot = 380, BoardShot = 780;
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-menu-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// The session, with the mouse (pixels from the bottom-left corner). More is pressed every 20 frames until
    /// frame 300, whenever the update and the start screen are done: in the menu the same pixel is inert.
    /// </summary>
    private string Session()
    {
        var frames = new List<object>();
        void Mouse(int frame, double x, double y, params int[] buttons) => frames.Add(new { frame, mouse = new { x, y, buttons } });
        void Click(int frame, double x, double y)
        {
            Mouse(frame, x, y, 0);
            Mouse(frame + 1, x, y);
        }

        for (int f = 100; f <= 300; f += 20)
            Click(f, 320, 92);
        Click(340, 640, 440);                 // Music: off
        Click(400, 640, 272);                 // Language: the next one (French)
        Click(440, 790, 670);                 // the Leaderboard tab
        Mouse(640, 514, 200, 0);              // a drag upwards through the list
        for (int i = 1; i <= 10; i++)
            Mouse(640 + i, 514, 200 + 20 * i, 0);
        Mouse(651, 514, 400);
        Click(700, 954, 170);                 // Bottom
        string path = Path.Combine(_temp, "menu.json");
        File.WriteAllText(path, JsonSerializer.Serialize(new { mousePresent = true, frames }));
        return path;
    }

    private string[] Common() =>
    [
        "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--input", Session(),
        "--data-dir", Path.Combine(_temp, "data"), "--package-dir", BuiltContent.CopyPackage(Path.Combine(_temp, "package")),
        "--serve", BuiltContent.ServeFolder,
    ];

    private static void AssertInOrder(string log, params string[] texts)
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

    private static void AssertTheSession(string log) =>
        AssertInOrder(log,
            "Lua main: MenuPressed",
            "Lua menu: open settings",
            "Lua menu: ready, music playing true",
            "Lua menu: music off, playing false",
            "Lua menu: language frFr, label Réglages",
            "Lua menu: open board",
            "Lua menu: leaderboard of 10000 entries",
            "Lua menu: board scrolled to the end",
            "Lua menu: last row shown: 10000.");

    [Fact]
    public void A_headless_session_switches_the_music_off_changes_the_language_and_scrolls_the_leaderboard_to_its_end()
    {
        AppProcess.Result run = AppProcess.Run(null, ["--headless", .. Common()]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        AssertTheSession(run.Out);
        Assert.DoesNotContain("[error]", run.Out + run.Err);
    }
}
