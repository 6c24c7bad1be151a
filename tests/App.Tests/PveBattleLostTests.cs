namespace Vorn.App.Tests;

/// <summary>
/// A PvE battle that is never fought: entered from the world map's PvE map, no volley is fired, and after its
/// twenty seconds the battle is lost. The server hears the loss and pays nothing; the result panel says so and
/// its City button leads to the city.
/// </summary>
public sealed class PveBattleLostTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-pvelost-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void A_battle_left_to_its_time_limit_is_lost_pays_nothing_and_leads_on_to_the_city()
    {
        var session = new ReplaySession();
        session.Mouse(118, 640, 92);          // Play
        session.Click(120, 640, 92);
        session.Mouse(198, 845, 48);          // PvE
        session.Click(200, 845, 48);
        session.Mouse(258, 120, 62);          // Fight
        session.Click(260, 120, 62);
        session.Mouse(1598, 760, 302);        // the result panel's City, twenty seconds of battle later
        session.Click(1600, 760, 302);
        string input = session.Write(Path.Combine(_temp, "lost.json"));

        AppProcess.Result run = AppProcess.Run(null, ["--headless", .. ReplaySession.Arguments(_temp, 1700, input)]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        ReplaySession.AssertInOrder(run.Out,
            "Lua worldmap: entering the PvE map",
            "Lua worldpanel: fighting stage 1",
            "Lua battle: stage 1, enemy 15 hit points, 20 s",
            "Lua battle: lost stage 1",
            "Lua battle: result lost, stage 0, reward none",
            "Lua battle: Back to the city",
            "Lua city: ready");
        Assert.DoesNotContain("Lua battle: Fire", run.Out);
        Assert.DoesNotContain("Lua battle: won", run.Out);
        Assert.DoesNotContain("[error]", run.Out + run.Err);
    }
}
