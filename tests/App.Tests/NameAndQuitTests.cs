using System.Globalization;
using System.Text.RegularExpressions;
using Vorn.Engine.Settings;

namespace Vorn.App.Tests;

/// <summary>
/// The player's side of the start screen, headless and from input timelines: a first start asks for a name and
/// keeps it, the next start logs in with it at once; Escape asks before quitting in every scene; the settings'
/// switches and language are the same at the next start.
/// </summary>
public sealed partial class NameAndQuitTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-name-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private string Data => Path.Combine(_temp, "data");

    // A further start on the same data folder and package (the update is already in it); no input.
    private AppProcess.Result StartAgain(int frames) => Run(
        ["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", Data,
            "--package-dir", Path.Combine(_temp, "package"), "--serve", BuiltContent.ServeFolder]);

    private static AppProcess.Result Run(string[] args)
    {
        AppProcess.Result run = AppProcess.Run(display: null, args);
        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.DoesNotContain("[error]", run.Out + run.Err);
        return run;
    }

    private AppProcess.Result Play(ReplaySession session, int frames, bool firstStart = false) =>
        Run(["--headless", .. ReplaySession.Arguments(_temp, frames, session.Write(Path.Combine(_temp, "input.json")), firstStart)]);

    [GeneratedRegex(@"Ran (\d+) frames\.")]
    private static partial Regex FramesRun();

    [Fact]
    public void A_first_start_asks_for_a_name_without_emoji_keeps_it_and_the_next_start_logs_in_with_it_at_once()
    {
        var session = new ReplaySession();
        // Play with the field still empty, whenever the update is done and the question is up.
        for (int f = 100; f <= 300; f += 20)
            session.Click(f, 640, 230);
        session.Click(320, 640, 325);         // the name field, then a name with spaces and an emoji
        session.Text(324, "  Ann\U0001F600 Lee ");
        session.Click(360, 640, 230);         // Play

        AppProcess.Result first = Play(session, 500, firstStart: true);

        ReplaySession.AssertInOrder(first.Out, "Lua main: screen ready", "Lua main: asking for a name",
            "Lua main: no name typed", "Lua main: name chosen and kept: Ann Lee", "Lua game: connecting",
            "Lua game: logged in as Ann Lee", "Lua main: Server: Welcome, Ann Lee!");
        // Nothing logs in before the name is there.
        ReplaySession.AssertInOrder(first.Out, "Lua main: no name typed", "Lua game: connecting");
        Assert.DoesNotContain("Lua game: connecting", first.Out[..first.Out.IndexOf("Lua main: name chosen", StringComparison.Ordinal)]);
        Assert.Equal("Ann Lee", new SettingsStore(Path.Combine(Data, SettingsStore.DefaultFileName)).GetString("player_name"));

        AppProcess.Result next = StartAgain(400);

        ReplaySession.AssertInOrder(next.Out, "[info] IsUptodate", "Lua main: screen ready", "Lua main: welcome back, Ann Lee",
            "Lua game: logged in as Ann Lee");
        Assert.DoesNotContain("asking for a name", next.Out);
    }

    [Fact]
    public void Escape_asks_before_quitting_on_the_start_screen_and_in_the_menu_and_Yes_quits()
    {
        var session = new ReplaySession();
        session.Key(300, "Escape");           // the question on the start screen
        session.Click(310, 960, 92);          // City, behind the question: the question takes the click
        session.Click(330, 760, 300);         // No
        session.Key(350, "Escape");           // asked again, and a second Escape closes it
        session.Key(370, "Escape");
        session.Click(400, 320, 92);          // the menu
        session.Key(500, "Escape");           // asked in the menu
        session.Click(520, 520, 300);         // Yes

        AppProcess.Result run = Play(session, 1000);

        ReplaySession.AssertInOrder(run.Out, "Lua main: welcome back", "Lua appevents: asking Quit the game?",
            "Lua appevents: staying in the game", "Lua main: QuitNo",
            "Lua appevents: asking Quit the game?", "Lua appevents: staying in the game",
            "Lua main: MenuPressed", "Lua menu: ready", "Lua appevents: asking Quit the game?", "Lua appevents: quitting");
        Assert.DoesNotContain("CityPressed", run.Out);
        // Yes ends the run there, long before the timeline's last frame.
        Match ran = FramesRun().Match(run.Out);
        Assert.True(ran.Success, run.Out);
        Assert.InRange(int.Parse(ran.Groups[1].Value, CultureInfo.InvariantCulture), 520, 600);
    }

    [Fact]
    public void The_settings_switches_and_language_are_the_same_at_the_next_start()
    {
        var session = new ReplaySession();
        for (int f = 100; f <= 300; f += 20)
            session.Click(f, 320, 92);        // the menu, whenever the start screen is there
        session.Click(340, 425, 440);         // Music: off
        session.Click(360, 425, 356);         // Sound: off
        session.Click(380, 425, 272);         // Language: French
        session.Click(400, 425, 188);         // FPS readout: on
        session.Click(420, 1090, 670);        // Back

        AppProcess.Result first = Play(session, 560);

        ReplaySession.AssertInOrder(first.Out, "Lua appevents: music sounds/theme", "Lua menu: ready, music playing true",
            "Lua menu: music off, playing false", "Lua menu: sound off", "Lua menu: language frFr, label Réglages",
            "Lua menu: FPS readout on", "Lua main: hub in frFr: Royaumes de Vorn");

        AppProcess.Result next = StartAgain(400);

        ReplaySession.AssertInOrder(next.Out, "Lua appevents: listening; music false, sound false, FPS readout true",
            "Lua main: hub in frFr: Royaumes de Vorn", "Lua game: logged in as " + ReplaySession.ReturningName);
        // The music switch is off: the login starts no music.
        Assert.DoesNotContain("Lua appevents: music sounds/theme", next.Out);
    }

    [Fact]
    public void A_name_typed_into_the_settings_is_kept_and_logs_in_when_the_start_screen_opens_again()
    {
        var session = new ReplaySession();
        for (int f = 100; f <= 300; f += 20)
            session.Click(f, 320, 92);        // the menu, whenever the start screen is there
        session.Click(340, 855, 440);         // its name field
        session.Text(346, "Bo\U0001F600");
        session.Click(380, 1090, 670);        // Back

        AppProcess.Result run = Play(session, 560);

        ReplaySession.AssertInOrder(run.Out, "Lua game: logged in as " + ReplaySession.ReturningName, "Lua menu: name kept: Bo",
            "Lua main: welcome back, Bo", "Lua game: logged in as Bo");
        Assert.Equal("Bo", new SettingsStore(Path.Combine(Data, SettingsStore.DefaultFileName)).GetString("player_name"));
    }
}
