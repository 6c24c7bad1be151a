/*
 * Checks from outside, by exit code and log, that the game can do without its embedded servers.
 * One test reads the build output's dependency files; the others start the built game as a child
 * process, either on the runtime of the shared `BareRuntime` fixture, which has no ASP.NET Core,
 * or from a copy of the build with one assembly left out. xUnit makes a new instance for each
 * case, so each has its own temporary folder for data and package, deleted in `Dispose`. Failed
 * starts go through `ErrorLine`, which also holds them to a single error.
 */
using System.Text.Json.Nodes;

namespace Vorn.App.Tests;

/// <summary>
/// The embedded servers are an optional part of the game: its dependencies name neither them nor ASP.NET Core,
/// it plays on a runtime without ASP.NET Core when it starts no servers, and a start that wants them where they
/// cannot load ends with one line and code 2.
/// </summary>
public sealed class OptionalServersTests(BareRuntime bare) : IClassFixture<BareRuntime>, IDisposable
{
    /// <summary>
    /// Matched as substrings ignoring case, so "AspNetCore" also catches a name such as
    /// Microsoft.AspNetCore.App.
    /// </summary>
    private static readonly string[] s_serverNames = ["AspNetCore", "Vorn.DevServer", "Vorn.App.Servers"];

    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-servers-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private static string Game => Path.Combine(AppContext.BaseDirectory, "vorn.dll");

    /// <summary>
    /// Each call copies the package into the temporary folder, so a test calls this once, while
    /// building its arguments.
    /// </summary>
    private string[] Folders() =>
        ["--data-dir", Path.Combine(_temp, "data"), "--package-dir", BuiltContent.CopyPackage(Path.Combine(_temp, "package"))];

    /// <summary>
    /// Searches both output streams and fails unless exactly one line holds "[error]". Splitting on
    /// '\n' can leave a '\r' at the end, which is why callers trim the line before checking how it
    /// ends.
    /// </summary>
    private static string ErrorLine(AppProcess.Result run)
    {
        string[] errors = (run.Out + run.Err).Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 1, $"expected one error line:\n{run.Out}\n{run.Err}");
        // The .NET runtime reports a crash on stderr without the "[error]" mark, so the count
        // above would miss it.
        Assert.DoesNotContain("Unhandled exception", run.Err);
        return errors[0];
    }

    [Fact]
    public void The_game_depends_on_neither_ASP_NET_Core_nor_its_servers_that_the_build_puts_beside_it()
    {
        string deps = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "vorn.deps.json"));
        string config = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "vorn.runtimeconfig.json"));
        string[] references = typeof(AppMain).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToArray();

        foreach (string name in s_serverNames)
        {
            Assert.DoesNotContain(name, deps, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(name, config, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(references, r => r.Contains(name, StringComparison.OrdinalIgnoreCase));
        }
        // A runtime config names a single framework under "framework" and several under
        // "frameworks"; both checks together prove that the base runtime is the only one required.
        JsonNode options = JsonNode.Parse(config)!["runtimeOptions"]!;
        Assert.Equal("Microsoft.NETCore.App", (string?)options["framework"]?["name"]);
        Assert.Null(options["frameworks"]);
        // The servers' assembly must still lie beside the game, although the dependency files do
        // not mention it.
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, EmbeddedServers.AssemblyFile)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_runtime_without_ASP_NET_Core_the_game_updates_from_a_given_content_server_and_reaches_its_scene(bool noServers)
    {
        Assert.False(Directory.Exists(bare.AspNetCoreFolder));
        // The servers run here, loaded as the game loads them: this test host names no ASP.NET Core either.
        using IEmbeddedServers servers = EmbeddedServers.Start(BuiltContent.ServeFolder, Path.Combine(_temp, "game-server"));
        // Without the switch, the content server's address alone must keep the game from starting
        // servers of its own.
        string[] mode = noServers ? ["--no-servers"] : [];

        AppProcess.Result run = bare.Run(Game,
            ["--headless", "--frames", "3600", "--until-scene", "Loading", .. mode, "--content-server", servers.ContentAddress, .. Folders()]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.Contains("[info] UpdateComplete", run.Out);
        Assert.Contains("Lua main: SceneLoaded Loading", run.Out);
        Assert.DoesNotContain("Content server on", run.Out);
    }

    [Fact]
    public void On_a_runtime_without_ASP_NET_Core_a_start_without_servers_runs_its_first_scene()
    {
        AppProcess.Result run = bare.Run(Game, ["--headless", "--frames", "20", "--no-servers", .. Folders()]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        // The first scene's update asks the package's server for the version; none runs there.
        Assert.Contains("[info] StartGetVersion", run.Out);
        // The unanswered version request must not cut the run short: all 20 frames are played.
        Assert.Contains("Ran 20 frames.", run.Out);
    }

    [Fact]
    public void On_a_runtime_without_ASP_NET_Core_a_start_with_embedded_servers_stops_with_one_line_and_code_2()
    {
        AppProcess.Result run = bare.Run(Game, ["--headless", "--frames", "20", "--serve", BuiltContent.ServeFolder, .. Folders()]);

        Assert.True(run.Code == AppMain.UsageOrDisplay, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        string error = ErrorLine(run);
        // The version comes from the test host, so the host and the bare runtime must share major
        // and minor numbers.
        Assert.Contains($"The embedded servers cannot start: the ASP.NET Core runtime {Environment.Version.Major}.{Environment.Version.Minor} is not installed", error);
        Assert.Contains(bare.AspNetCoreFolder, error);
        Assert.EndsWith("give --no-servers or --content-server URL to play without them.", error.TrimEnd());
        // No frame count in the output means the game stopped before finishing a run.
        Assert.DoesNotContain("Ran ", run.Out);
    }

    /// <summary>
    /// The first case lacks the servers' own assembly, the second only one it depends on, so the
    /// load itself fails and the message differs. The final dot keeps each prefix to that
    /// assembly's files.
    /// </summary>
    [Theory]
    [InlineData("Vorn.App.Servers.", "Vorn.App.Servers.dll is missing from {0}; give --no-servers")]
    [InlineData("Vorn.DevServer.", "Vorn.App.Servers.dll cannot be loaded: Could not load file or assembly 'Vorn.DevServer, Version=")]
    public void Without_an_assembly_of_the_servers_a_start_with_them_stops_with_one_line_and_code_2(string missing, string message)
    {
        string game = Path.Combine(_temp, "game");
        BareRuntime.CopyTree(AppContext.BaseDirectory, game, file => file.StartsWith(missing, StringComparison.Ordinal));

        // Runs the copy on the ordinary runtime, so the missing assembly is the only reason to
        // stop.
        ChildProcess.Result run = ChildProcess.Run(Path.Combine(game, "vorn.dll"), null,
            ["--headless", "--frames", "20", "--serve", BuiltContent.ServeFolder, .. Folders()]);

        var result = new AppProcess.Result(run.ExitCode, run.StdOut, run.StdErr);
        Assert.True(result.Code == AppMain.UsageOrDisplay, $"exit {result.Code}\n{result.Out}\n{result.Err}");
        string error = ErrorLine(result);
        // Only the first message has a {0} for the folder; `string.Format` ignores the unused
        // argument in the second, which breaks off at "Version=" so that any version matches.
        Assert.Contains("The embedded servers cannot start: " + string.Format(message, game), error);
        Assert.EndsWith("give --no-servers or --content-server URL to play without them.", error.TrimEnd());
    }
}
