namespace Vorn.App.Tests;

/// <summary>
/// --game-server points the scripts at a game server of one's choosing: here a second game's embedded servers,
/// started in the test, while this game runs with none of its own.
/// </summary>
public sealed class GameServerOptionTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-game-server-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Theory]
    [InlineData("game.example.net:8781", "game.example.net", 8781)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData("10.0.0.7:65535", "10.0.0.7", 65535)]
    public void Takes_a_host_and_a_port(string text, string host, int port) =>
        Assert.Equal((host, (ushort)port), AppOptions.Parse(["--game-server", text]).GameServer);

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData(":8781")]
    [InlineData("host:0")]
    [InlineData("host:70000")]
    [InlineData("http://host:80")]
    public void Refuses_what_is_not_a_host_and_a_port(string text)
    {
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(["--game-server", text]));
        Assert.Equal($"'--game-server' needs HOST:PORT (a port from 1 to 65535), not '{text}'", e.Message);
    }

    [Fact]
    public void The_scripts_log_in_to_the_game_server_named()
    {
        using IEmbeddedServers other = EmbeddedServers.Start(BuiltContent.ServeFolder, Path.Combine(_temp, "other-game-server"));
        string data = Path.Combine(_temp, "data");
        ReplaySession.KeepName(data, "Remote");

        AppProcess.Result run = AppProcess.Run(display: null,
        [
            "--headless", "--frames", "600", "--no-servers", "--content-server", other.ContentAddress,
            "--game-server", "127.0.0.1:" + other.GamePort, "--data-dir", data,
            "--package-dir", BuiltContent.CopyPackage(Path.Combine(_temp, "package")),
        ]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.DoesNotContain("Content server on", run.Out);
        ReplaySession.AssertInOrder(run.Out, "[info] UpdateComplete", $"Lua game: connecting to 127.0.0.1:{other.GamePort}",
            "Lua game: logged in as Remote");
        // The other game's server keeps the player, not this game's data folder.
        Assert.True(File.Exists(Path.Combine(_temp, "other-game-server", "demo-game.db")));
        Assert.False(Directory.Exists(Path.Combine(data, "game-server")));
    }
}
