namespace Vorn.App.Tests;

/// <summary>
/// The demo city with no game server to play against, headless: it shows the city a new player starts with,
/// and an upgrade or a new building is refused at once, the building in hand taken away again.
/// </summary>
public sealed class CityOfflineTests : IDisposable
{
    private const int Frames = 760;
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-cityoffline-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>Into the city as the city replay goes, the Hall's Upgrade, then a hut from the build menu let go on open ground.</summary>
    private string Session()
    {
        var session = new ReplaySession();
        for (int f = 100; f <= 300; f += 20)
            session.Click(f, 960, 92);
        session.Click(400, 640, 431);         // the Hall
        session.Click(440, 1021, 281);        // its Upgrade button
        session.Click(480, 101, 46);          // Build, then a hut
        session.Click(510, 146, 287);
        session.Drag(540, (300, 240), (320, 250)); // onto free ground west of the Hall
        return session.Write(Path.Combine(_temp, "offline.json"));
    }

    [Fact]
    public void Without_a_game_server_the_city_is_the_starting_one_and_refuses_upgrades_and_buildings()
    {
        // Only the content server: the game learns no game server's port.
        using IEmbeddedServers servers = EmbeddedServers.Start(BuiltContent.ServeFolder, Path.Combine(_temp, "game-server"));
        ReplaySession.KeepName(Path.Combine(_temp, "data"), ReplaySession.ReturningName);

        AppProcess.Result run = AppProcess.Run(null,
        [
            "--headless", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", Session(),
            "--no-servers", "--content-server", servers.ContentAddress,
            "--data-dir", Path.Combine(_temp, "data"), "--package-dir", BuiltContent.CopyPackage(Path.Combine(_temp, "package")),
        ]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        ReplaySession.AssertInOrder(run.Out,
            "Lua city: 6 buildings (offline)",
            "Lua city: No game server: the city is shown as it starts",
            "Lua city: ready",
            "Lua city: Selected Hall",
            "Lua city: No game server to ask",
            "Lua city: build menu open",
            "Lua city: Drag on the ground to place Hut",
            "Lua city: No game server to ask");
        Assert.DoesNotContain("Lua city: Asked the server", run.Out);
        Assert.DoesNotContain("placed at", run.Out);
        Assert.DoesNotContain("[error]", run.Out + run.Err);
    }
}
