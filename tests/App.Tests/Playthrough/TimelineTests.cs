using System.Text.Json;
using Microsoft.Data.Sqlite;
using Vorn.Engine.Input;
using Vorn.Engine.Settings;

namespace Vorn.App.Tests.Playthrough;

/// <summary>
/// The playthrough's timeline table on its own: the steps become the replay file the game reads, a table that
/// cannot be played is refused at its line, and the checks name the first expect or state the run missed.
/// </summary>
public sealed class TimelineTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-timeline-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    // The replay file's entries, one string a frame: "frame x,y [buttons] wheel keys text".
    private List<string> Entries(string text)
    {
        string path = Timeline.Parse(text).Input.Write(Path.Combine(_temp, "input.json"));
        string json = File.ReadAllText(path);
        _ = InputReplay.Parse(json, path);
        using JsonDocument doc = JsonDocument.Parse(json);
        Assert.True(doc.RootElement.GetProperty("mousePresent").GetBoolean());
        var entries = new List<string>();
        foreach (JsonElement f in doc.RootElement.GetProperty("frames").EnumerateArray())
        {
            var parts = new List<string> { f.GetProperty("frame").GetInt32().ToString() };
            if (f.TryGetProperty("mouse", out JsonElement m))
            {
                if (m.TryGetProperty("x", out JsonElement x))
                    parts.Add($"{x.GetDouble()},{m.GetProperty("y").GetDouble()}");
                if (m.TryGetProperty("buttons", out JsonElement b))
                    parts.Add("[" + string.Join(" ", b.EnumerateArray().Select(e => e.GetInt32())) + "]");
                if (m.TryGetProperty("wheel", out JsonElement w))
                    parts.Add("wheel " + w.GetDouble());
            }
            if (f.TryGetProperty("keys", out JsonElement k))
                parts.Add("keys [" + string.Join(" ", k.EnumerateArray().Select(e => e.GetString())) + "]");
            if (f.TryGetProperty("text", out JsonElement t))
                parts.Add("text " + t.GetString());
            entries.Add(string.Join(" ", parts));
        }
        return entries;
    }

    [Fact]
    public void Steps_become_one_replay_entry_a_frame_in_frame_order()
    {
        List<string> entries = Entries("""
            frames 30
            # steps out of order, with comments after them
            20 key Escape          # pressed and released
            2  click 10 20
            5  drag 0 0 30 -3 3    # three moves, released on the next frame
            12 text "a # b \u00e9"
            13 wheel -1
            14 move 7 8
            15 hold 7 8 4
            25 shot the-end
            """);

        Assert.Equal(
        [
            "2 10,20 [0]", "3 10,20 []",
            "5 0,0 [0]", "6 10,-1 [0]", "7 20,-2 [0]", "8 30,-3 [0]", "9 30,-3 []",
            "12 text a # b \u00e9", "13 wheel -1", "14 7,8", "15 7,8 [0]", "19 7,8 []",
            "20 keys [Escape]", "21 keys []",
        ], entries);
    }

    [Fact]
    public void A_repeated_step_plays_every_so_many_frames_and_may_share_a_frame_that_wants_the_same()
    {
        Timeline timeline = Timeline.Parse("""
            frames 50
            0..40/20 click 1 1
            21 move 1 1
            """);

        Assert.Equal(41, timeline.Input.LastFrame);
        Assert.Equal(["0 1,1 [0]", "1 1,1 []", "20 1,1 [0]", "21 1,1 []", "40 1,1 [0]", "41 1,1 []"],
            Entries("frames 50\n0..40/20 click 1 1\n21 move 1 1"));
    }

    [Fact]
    public void Expects_states_and_shots_keep_their_lines_and_the_frame_before_them()
    {
        Timeline timeline = Timeline.Parse("""
            expect before any step
            frames 100
            10 click 1 1
            expect Lua city: ready
            40 shot play-city
            state SELECT count(*) FROM players WHERE name = 'a = b' = 1
            """, "t");

        Assert.Equal(100, timeline.Frames);
        Assert.Equal([new TimelineExpect(1, "before any step", -1), new TimelineExpect(4, "Lua city: ready", 11)], timeline.Expects);
        Assert.Equal([new TimelineShot(5, 40, "play-city")], timeline.Shots);
        Assert.Equal([new TimelineState(6, "SELECT count(*) FROM players WHERE name = 'a = b'", "1")], timeline.States);
    }

    [Theory]
    [InlineData("3 click 1 1", "t: no 'frames N' line says how long the run is")]
    [InlineData("frames 5\n5 click 1 1", "t:1: the run ends after 5 frames, before the step on frame 6")]
    [InlineData("frames 5\n5 shot late", "t:1: the run ends after 5 frames, before the step on frame 5")]
    [InlineData("frames 10\n3 click 1 1\n4 click 2 2", "t:3: frame 4: line 2 already sets the mouse position to (1, 1), not (2, 2)")]
    [InlineData("frames 10\n3 hold 1 1 3\n6 click 1 1", "t:3: frame 6: line 2 already sets the left button to released, not held")]
    [InlineData("frames 10\n1 wheel 1\n1 wheel 2", "t:3: frame 1: line 2 already sets the wheel to 1, not 2")]
    [InlineData("frames 10\n1 key Space\n2 key Return", "t:3: frame 2: line 2 already sets the keys to none, not 'Return'")]
    [InlineData("frames 10\n1 tap 1 1", "t:2: 'tap' is not a step (click, hold, drag, move, wheel, key, text, shot)")]
    [InlineData("frames 10\n1 click 1", "t:2: 'click' takes 2 arguments, not 1")]
    [InlineData("frames 10\n1 click 1 x", "t:2: 'x' is not a number")]
    [InlineData("frames 10\n1 drag 1 1 2 2 0", "t:2: a length in frames is at least 1")]
    [InlineData("frames 10\n1 key Esc", "t:2: 'Esc' is not a key name")]
    [InlineData("frames 10\n1 key 27", "t:2: '27' is not a key name")]
    [InlineData("frames 10\n1 text hello", "t:2: 'text' needs a quoted JSON string, not hello")]
    [InlineData("frames 10\n1 text \"open", "t:2: a quoted text is not closed")]
    [InlineData("frames 10\n-1 click 1 1", "t:2: a frame is a whole number from 0, not '-1'")]
    [InlineData("frames 10\n9..3/2 click 1 1", "t:2: '9..3/2' ends before it starts")]
    [InlineData("frames 10\n1..3 click 1 1", "t:2: a repeated step is FROM..TO/EVERY, not '1..3'")]
    [InlineData("frames 10\n1 shot Big", "t:2: a shot's name is lower-case letters, digits and '-', not 'Big'")]
    [InlineData("frames 10\n1 shot a\n2 shot a", "t:3: the shot 'a' is taken twice")]
    [InlineData("frames 10\nexpect", "t:2: 'expect' needs the text of a log line")]
    [InlineData("frames 10\nstate SELECT 1", "t:2: 'state' needs 'SQL = VALUE'")]
    [InlineData("frames ten", "t:1: the frame count is a whole number from 0, not 'ten'")]
    public void A_timeline_that_cannot_be_played_is_refused_at_its_line(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => Timeline.Parse(text, "t"));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("a|c", null)]
    [InlineData("a|a", "line 4: 'a', expected by the steps up to frame 2, is not in the log after 'a' (line 3, found on log line 1)")]
    [InlineData("c|b", "line 4: 'b', expected by the steps up to frame 2, is not in the log after 'c' (line 3, found on log line 3); it is there earlier, on log line 2, out of order")]
    [InlineData("x", "line 3: 'x', expected by the steps up to frame 2, is not in the log after the start")]
    public void The_first_expect_missing_from_the_log_or_out_of_order_is_named(string expects, string? message)
    {
        Timeline timeline = Timeline.Parse("frames 10\n1 click 1 1\n" + string.Join("\n", expects.Split('|').Select(e => "expect " + e)));

        Assert.Equal(message, PlaythroughRun.MissingExpect(timeline, "a\nb\nc\n"));
    }

    [Fact]
    public void States_are_read_from_the_database_and_each_wrong_one_is_named_with_its_line()
    {
        string file = Path.Combine(_temp, "demo-game.db");
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            db.Open();
            using SqliteCommand command = db.CreateCommand();
            command.CommandText = "CREATE TABLE players (name TEXT, gold INTEGER, note TEXT); INSERT INTO players VALUES ('ann', 200, NULL)";
            command.ExecuteNonQuery();
        }
        Timeline timeline = Timeline.Parse("""
            frames 1
            state SELECT count(*) FROM players = 1
            state SELECT name FROM players = bob
            state SELECT note FROM players = null
            state SELECT gold / 3.0 FROM players = 66.66666666666667
            state SELECT nothing FROM players = 1
            """);

        List<string> faults = PlaythroughRun.StateFaults(timeline, file);

        Assert.Equal(2, faults.Count);
        Assert.Equal("line 3: 'SELECT name FROM players' is ann, not bob", faults[0]);
        Assert.StartsWith("line 6: 'SELECT nothing FROM players' cannot be run: ", faults[1]);
        Assert.Equal(["line 2: the game server kept no database at " + Path.Combine(_temp, "none.db")],
            PlaythroughRun.StateFaults(timeline, Path.Combine(_temp, "none.db")));
    }

    [Fact]
    public void A_headless_run_takes_no_pictures_and_a_window_run_takes_each_shot_into_the_folder_both_as_a_first_start()
    {
        Timeline timeline = Timeline.Parse("frames 90\n10 click 1 1\n20 shot a\n80 shot b-2");
        string shots = Path.Combine(_temp, "shots");
        // Each run copies the package into its own folder.
        string one = Directory.CreateDirectory(Path.Combine(_temp, "headless")).FullName, two = Directory.CreateDirectory(Path.Combine(_temp, "window")).FullName;

        string[] headless = PlaythroughRun.Arguments(timeline, one, shots: null);
        string[] window = PlaythroughRun.Arguments(timeline, two, shots);

        Assert.Equal("--headless", headless[0]);
        Assert.DoesNotContain("--screenshot-at", headless);
        Assert.DoesNotContain("--headless", window);
        Assert.Equal(["20:" + Path.Combine(shots, "a.png"), "80:" + Path.Combine(shots, "b-2.png")],
            window.Where((_, i) => i > 0 && window[i - 1] == "--screenshot-at"));
        foreach ((string[] args, string temp) in new[] { (headless, one), (window, two) })
        {
            Assert.Equal("90", args[Array.IndexOf(args, "--frames") + 1]);
            Assert.Equal(11, InputReplay.Load(args[Array.IndexOf(args, "--input") + 1]).LastFrame);
            Assert.Equal(Path.Combine(temp, "data"), args[Array.IndexOf(args, "--data-dir") + 1]);
            // A first start: no name kept from an earlier one, so the game asks for it.
            Assert.False(File.Exists(Path.Combine(temp, "data", SettingsStore.DefaultFileName)));
        }
    }

    [Fact]
    public void The_playthrough_timeline_reads()
    {
        Timeline timeline = Timeline.Load(PlaythroughTests.TimelineFile());

        Assert.NotEmpty(timeline.Expects);
        Assert.NotEmpty(timeline.Shots);
        Assert.NotEmpty(timeline.States);
    }
}
