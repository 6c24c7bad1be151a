namespace Vorn.App.Tests;

/// <summary>
/// The first minute, end to end and headless: the real app on a fresh copy of the built package, its embedded
/// servers serving the built update, through the update into the first script's screen, which asks a new player
/// for a name; then a second start of a player who has chosen one.
/// </summary>
public sealed class StartTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-app-").FullName;
    private readonly string _package;

    public StartTests() => _package = BuiltContent.CopyPackage(Path.Combine(_temp, "package"));

    private string Data => Path.Combine(_temp, "data");

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private AppProcess.Result Start(string options = "", int expectedCode = 0)
    {
        string[] args =
        [
            "--headless", "--frames", "3600", "--until-scene", "Loading",
            "--data-dir", Data, "--package-dir", _package, "--serve", BuiltContent.ServeFolder,
            .. options.Split(' ', StringSplitOptions.RemoveEmptyEntries),
        ];
        AppProcess.Result result = AppProcess.Run(display: null, args);
        Assert.True(result.Code == expectedCode, $"exit {result.Code}\n{result.Out}\n{result.Err}");
        return result;
    }

    [Theory]
    [InlineData("")]
    [InlineData("--region Global")]
    [InlineData("--region 2")]
    [InlineData("--intranet")]
    public void A_cold_start_downloads_the_update_then_runs_the_new_script(string options)
    {
        AppProcess.Result run = Start(options);

        ReplaySession.AssertInOrder(run.Out, "[info] StartGetVersion", "[info] StartUpdateRes", "[info] StartUnzipRes", "[info] CheckMd5",
            "[info] UpdateComplete", "Lua main: SceneLoaded Loading", "Finished loading scene Loading in ");
        ReplaySession.AssertInOrder(run.Out, "[info] UpdateComplete", "Lua main: screen ready, script v1.0.0.1, scenes: Loading");
        Assert.DoesNotContain("[error]", run.Out + run.Err);
        // A new player is asked for a name before anything logs in.
        ReplaySession.AssertInOrder(run.Out, "Lua main: screen ready", "Lua main: asking for a name");
        Assert.DoesNotContain("Lua game: connecting", run.Out);
        // The console and the log file in the data folder say the same.
        ReplaySession.AssertInOrder(File.ReadAllText(Path.Combine(Data, "logs", "vorn.log")), "[info] UpdateComplete", "Lua main: screen ready");
    }

    [Fact]
    public void A_second_start_finds_the_resources_current_and_keeps_the_new_script()
    {
        Start();
        ReplaySession.KeepName(Data, "Ann Lee");

        AppProcess.Result second = Start();

        ReplaySession.AssertInOrder(second.Out, "[info] StartGetVersion", "[info] IsUptodate", "Finished loading scene Loading in ");
        Assert.Contains("Lua main: screen ready, script v1.0.0.1", second.Out);
        Assert.DoesNotContain("StartUpdateRes", second.Out);
        // The script logs in to the embedded demo game server with the kept name at once, and hears its answer
        // and the pushed notice.
        ReplaySession.AssertInOrder(second.Out, "Lua main: screen ready", "Lua main: welcome back, Ann Lee",
            "Lua game: logged in as Ann Lee", "Lua main: Server: Welcome", "Lua main: Notice 1: Ann Lee logged in");
        Assert.DoesNotContain("asking for a name", second.Out);
        // The connection is closed from our side at the end, before the embedded servers stop.
        Assert.DoesNotContain("recv message from", second.Out);
    }

    [Fact]
    public void Fresh_forgets_the_downloaded_update_and_downloads_it_again()
    {
        Start();

        AppProcess.Result again = Start("--fresh");

        ReplaySession.AssertInOrder(again.Out, "Forgot the downloaded updates", "[info] StartUpdateRes", "[info] UpdateComplete", "script v1.0.0.1");
    }

    [Fact]
    public void Without_servers_the_update_fails_and_the_first_script_never_runs()
    {
        // The package's settings name 127.0.0.1:8780; an unused port of our own stands for a server that is down.
        // Loading is never reached, which the exit code says.
        AppProcess.Result run = Start("--no-servers --content-server http://127.0.0.1:9 --frames 240", AppMain.SceneNotReached);

        Assert.Contains("[info] GetVersionFailed", run.Out);
        Assert.DoesNotContain("Lua main", run.Out);
        Assert.Contains("Ran 240 frames.", run.Out);
    }

    [Fact]
    public void The_first_scene_itself_can_be_waited_for()
    {
        // The last --until-scene wins over Start's "Loading".
        AppProcess.Result run = Start("--no-servers --content-server http://127.0.0.1:9 --until-scene Update");

        Assert.Contains("Ending the run: scene Update has run 30 frames.", run.Out);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"data-dir\": \"a\\u0000b\"}")]
    public void An_empty_or_NUL_data_folder_exits_with_one_line_and_code_2(string settings)
    {
        string[] args = ["--data-dir", ""];
        if (settings.Length > 0)
        {
            string file = Path.Combine(_temp, "vorn.json");
            File.WriteAllText(file, settings);
            args = ["--settings", file];
        }

        AppProcess.Result run = AppProcess.Run(null, args);

        Assert.Equal(2, run.Code);
        string[] lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("vorn: ", lines[0]);
        Assert.Contains("'--data-dir' needs a path", lines[0]);
        Assert.Equal("Try 'vorn --help'.", lines[1]);
    }

    [Fact]
    public void A_bad_option_exits_with_usage_and_code_2()
    {
        AppProcess.Result run = AppProcess.Run(null, "--frames", "x");
        Assert.Equal(2, run.Code);
        Assert.Contains("Try 'vorn --help'.", run.Err);
    }
}
