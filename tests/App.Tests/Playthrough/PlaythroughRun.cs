using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vorn.App.Tests.Playthrough;

/// <summary>
/// Plays a <see cref="Timeline"/> as one run of the real game: a fresh data folder and a fresh copy of the built
/// package in <c>temp</c>, so that the start downloads the update from the embedded content server and, no name
/// having been chosen, asks for one; headless, or
/// in a window saving each shot of the timeline. Then holds the log to the timeline's expects and the game
/// server's database to its states.
/// </summary>
internal sealed class PlaythroughRun
{
    /// <summary>Lines of the log shown with a failure.</summary>
    public const int TailLines = 60;

    private PlaythroughRun(Timeline timeline, string dataFolder, AppProcess.Result result, string? logFile)
    {
        Timeline = timeline;
        DataFolder = dataFolder;
        Result = result;
        LogFile = logFile;
    }

    public Timeline Timeline { get; }

    /// <summary>The run's data folder; the game server's database is under it.</summary>
    public string DataFolder { get; }

    public AppProcess.Result Result { get; }

    /// <summary>Where the whole log of the run was kept, or null.</summary>
    public string? LogFile { get; }

    /// <summary>The database the embedded game server kept the session's players in.</summary>
    public string DatabaseFile => Path.Combine(DataFolder, "game-server", "demo-game.db");

    /// <summary>
    /// The game's arguments for <paramref name="timeline"/> in <paramref name="temp"/>: headless when
    /// <paramref name="shots"/> is null, else windowed with each shot saved as shots/NAME.png.
    /// </summary>
    public static string[] Arguments(Timeline timeline, string temp, string? shots)
    {
        string input = timeline.Input.Write(Path.Combine(temp, "playthrough.json"));
        var args = new List<string>(ReplaySession.Arguments(temp, timeline.Frames, input, firstStart: true));
        if (shots is null)
        {
            args.Insert(0, "--headless");
        }
        else
        {
            foreach (TimelineShot shot in timeline.Shots)
                args.AddRange(["--screenshot-at", string.Create(CultureInfo.InvariantCulture, $"{shot.Frame}:{ShotFile(shots, shot)}")]);
        }
        return [.. args];
    }

    /// <summary>Where a windowed run saves <paramref name="shot"/>.</summary>
    public static string ShotFile(string shots, TimelineShot shot) => Path.Combine(shots, shot.Name + ".png");

    /// <summary>
    /// Runs the game on <paramref name="display"/> (headless when null; <paramref name="shots"/> then must be
    /// null too) and waits for it to exit; the whole log is kept in <paramref name="logFile"/> when given, for
    /// whoever adapts the timeline to read past the tail a failure shows.
    /// </summary>
    public static PlaythroughRun Play(Timeline timeline, string temp, string? display = null, string? shots = null, string? logFile = null)
    {
        if ((display is null) != (shots is null))
            throw new ArgumentException("a window run takes its shots into a folder; a headless one takes none");
        if (shots is not null)
            Directory.CreateDirectory(shots);
        AppProcess.Result result = AppProcess.Run(display, Timeout(timeline), Arguments(timeline, temp, shots));
        if (logFile is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(logFile))!);
            File.WriteAllText(logFile, result.Out + result.Err);
        }
        return new PlaythroughRun(timeline, Path.Combine(temp, "data"), result, logFile);
    }

    /// <summary>
    /// How long a run may take: its frames at 60 a second three times over, on a busy machine, and a minute for
    /// the start and the stop.
    /// </summary>
    public static TimeSpan Timeout(Timeline timeline) => TimeSpan.FromSeconds(60 + 3.0 * timeline.Frames / 60);

    /// <summary>Everything wrong with the run, each with the timeline line it breaks; empty when it played.</summary>
    public List<string> Faults()
    {
        var faults = new List<string>();
        string log = Result.Out;
        if (Result.Code != 0)
            faults.Add($"the game exited with code {Result.Code}:\n{Result.Err}");
        if (MissingExpect(Timeline, log) is { } missing)
            faults.Add(missing);
        foreach (string line in (log + "\n" + Result.Err).Split('\n'))
        {
            if (line.Contains("[error]", StringComparison.Ordinal))
                faults.Add("the game logged an error: " + line.TrimEnd());
        }
        faults.AddRange(StateFaults(Timeline, DatabaseFile));
        if (faults.Count > 0)
            faults.Add($"The last {TailLines} lines of the log{(LogFile is null ? "" : $" (all of it: {LogFile})")}:\n{Tail(log, TailLines)}");
        return faults;
    }

    /// <summary>Fails the test with every fault of <see cref="Faults"/>.</summary>
    public void AssertPlayed()
    {
        List<string> faults = Faults();
        Assert.True(faults.Count == 0, $"{Timeline.Source}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// The first expect of <paramref name="timeline"/> the log does not print after the one before it, named with
    /// its line, the frame before it and the last log line matched; null when all are there in order.
    /// </summary>
    public static string? MissingExpect(Timeline timeline, string log)
    {
        string[] lines = log.Split('\n');
        int at = -1;
        var matched = new HashSet<int>();
        TimelineExpect? previous = null;
        foreach (TimelineExpect expect in timeline.Expects)
        {
            int next = Array.FindIndex(lines, at + 1, l => l.Contains(expect.Text, StringComparison.Ordinal));
            if (next < 0)
            {
                string after = previous is null ? "the start" : $"'{previous.Text}' (line {previous.Line}, found on log line {at + 1})";
                // A line an earlier expect already took does not count as out of order.
                int before = Enumerable.Range(0, at + 1).FirstOrDefault(i => !matched.Contains(i) && lines[i].Contains(expect.Text, StringComparison.Ordinal), -1);
                string earlier = before >= 0
                    ? $"; it is there earlier, on log line {before + 1}, out of order"
                    : "";
                string frame = expect.AfterFrame < 0 ? "" : $", expected by the steps up to frame {expect.AfterFrame},";
                return $"line {expect.Line}: '{expect.Text}'{frame} is not in the log after {after}{earlier}";
            }
            at = next;
            matched.Add(next);
            previous = expect;
        }
        return null;
    }

    /// <summary>
    /// The states of <paramref name="timeline"/> that <paramref name="databaseFile"/> does not hold, each named
    /// with its line. The database is read as the session left it, opened read-only once the game has exited.
    /// </summary>
    public static List<string> StateFaults(Timeline timeline, string databaseFile)
    {
        var faults = new List<string>();
        if (timeline.States.Count == 0)
            return faults;
        if (!File.Exists(databaseFile))
        {
            faults.Add($"line {timeline.States[0].Line}: the game server kept no database at {databaseFile}");
            return faults;
        }
        var source = new SqliteConnectionStringBuilder { DataSource = databaseFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(source.ToString());
        connection.Open();
        foreach (TimelineState state in timeline.States)
        {
            string got;
            try
            {
                using SqliteCommand command = connection.CreateCommand();
                command.CommandText = state.Sql;
                got = Text(command.ExecuteScalar());
            }
            catch (SqliteException e)
            {
                faults.Add($"line {state.Line}: '{state.Sql}' cannot be run: {e.Message}");
                continue;
            }
            if (got != state.Expected)
                faults.Add($"line {state.Line}: '{state.Sql}' is {got}, not {state.Expected}");
        }
        return faults;
    }

    private static string Text(object? value) => value switch
    {
        null or DBNull => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "null",
    };

    private static string Tail(string log, int count)
    {
        string[] lines = log.TrimEnd('\n').Split('\n');
        return string.Join("\n", lines.Skip(Math.Max(0, lines.Length - count)));
    }
}
