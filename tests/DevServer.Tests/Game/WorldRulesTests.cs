using System.Globalization;
using Vorn.DevServer.Game;
using Vorn.Lua;

namespace Vorn.DevServer.Tests.Game;

/// <summary>
/// The world map's and the PvE rules of the demo game server, spoken to over loopback like a client: resource
/// sites, marches and their pushed results, and the stages won, all kept in a database in a temp folder.
/// </summary>
public sealed class WorldRulesTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-world-" + Guid.NewGuid().ToString("N"));
    private readonly SprotoScript _sproto = new(name: "world client");
    private readonly List<GameClient> _clients = [];
    private readonly List<(GameClient Client, Dictionary<string, string> Fields)> _pushes = [];
    private DemoGameHandler _handler = null!;
    private GameServer _server = null!;

    public async Task InitializeAsync() => await StartAsync();

    public async Task DisposeAsync()
    {
        await StopAsync();
        _sproto.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private async Task StartAsync()
    {
        _handler = new DemoGameHandler(_folder);
        _server = await GameServer.StartAsync(new GameServerOptions { Handler = _handler });
    }

    private async Task StopAsync()
    {
        foreach (GameClient client in _clients)
            client.Dispose();
        _clients.Clear();
        _pushes.Clear();
        await _server.DisposeAsync();
        _handler.Dispose();
    }

    // A client logged in as name, past its login answer and notice; the answer's fields are returned.
    private (GameClient Client, Dictionary<string, string> Login) LogIn(string name)
    {
        var client = new GameClient(_server);
        _clients.Add(client);
        client.Send(_sproto.RequestFrom("login", 1, $"{{ user = {Lua(name)} }}"));
        Dictionary<string, string> login = _sproto.Flat(client.Receive(1)[0]);
        Assert.Equal("REQUEST notice", _sproto.Flat(client.Receive(1)[0])["kind"]);
        return (client, login);
    }

    // The answer to one request; pushes that come before it are kept for Pushed.
    private Dictionary<string, string> Call(GameClient client, string proto, string args = "{}")
    {
        client.Send(_sproto.RequestFrom(proto, 7, args));
        while (true)
        {
            Dictionary<string, string> got = _sproto.Flat(client.Receive(1)[0]);
            if (got["kind"] == "RESPONSE 7")
                return got;
            _pushes.Add((client, got));
        }
    }

    // The next push named proto to client, past any others (notices, other players' cities).
    private Dictionary<string, string> Pushed(GameClient client, string proto)
    {
        int kept = _pushes.FindIndex(p => p.Client == client && p.Fields["kind"] == "REQUEST " + proto);
        if (kept >= 0)
        {
            Dictionary<string, string> early = _pushes[kept].Fields;
            _pushes.RemoveAt(kept);
            return early;
        }
        while (true)
        {
            Dictionary<string, string> got = _sproto.Flat(client.Receive(1)[0]);
            if (got["kind"] == "REQUEST " + proto)
                return got;
        }
    }

    private static string Lua(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private static int Int(Dictionary<string, string> fields, string key) => int.Parse(fields[key], CultureInfo.InvariantCulture);

    private static long Long(Dictionary<string, string> fields, string key) => long.Parse(fields[key], CultureInfo.InvariantCulture);

    private static List<(int X, int Y)> Cells(Dictionary<string, string> answer, string list)
    {
        var cells = new List<(int, int)>();
        for (int i = 1; answer.ContainsKey($"{list}.{i}.x"); i++)
            cells.Add((Int(answer, $"{list}.{i}.x"), Int(answer, $"{list}.{i}.y")));
        return cells;
    }

    // The site nearest to the player's city, as its field prefix in the sites answer.
    private static string NearestSite(Dictionary<string, string> sites, int cityX, int cityY)
    {
        List<(int X, int Y)> cells = Cells(sites, "sites");
        int best = Enumerable.Range(0, cells.Count)
            .MinBy(i => Math.Pow(cells[i].X - cityX, 2) + Math.Pow(cells[i].Y - cityY, 2));
        return $"sites.{best + 1}";
    }

    [Fact]
    public void Sites_are_dozens_near_the_centre_on_cells_no_city_holds_and_the_same_for_every_client()
    {
        var (ann, _) = LogIn("ann");
        var (bob, _) = LogIn("bob");
        LogIn("cid");

        Dictionary<string, string> sites = Call(ann, "sites");
        List<(int X, int Y)> cities = Cells(Call(ann, "cities"), "cities");
        List<(int X, int Y)> siteCells = Cells(sites, "sites");

        Assert.Equal(39, cities.Count);
        Assert.Equal(30, siteCells.Count);
        Assert.Equal(30, siteCells.Distinct().Count());
        Assert.Empty(siteCells.Intersect(cities));
        Assert.All(siteCells, c => Assert.InRange(Math.Max(Math.Abs(c.X - 500), Math.Abs(c.Y - 500)), 0, 14));
        for (int i = 1; i <= siteCells.Count; i++)
        {
            string kind = sites[$"sites.{i}.kind"];
            Assert.Contains(kind, new[] { "food", "wood", "gold" });
            Assert.Equal((kind == "gold" ? 100 : 300) * Int(sites, $"sites.{i}.level"), Int(sites, $"sites.{i}.amount"));
        }
        Assert.Equal(3, Enumerable.Range(1, siteCells.Count).Select(i => sites[$"sites.{i}.kind"]).Distinct().Count());
        Assert.Equal(sites, Call(bob, "sites"));
    }

    [Fact]
    public void A_march_to_a_site_arrives_pushes_march_done_with_the_loot_and_stays_in_the_state()
    {
        var (ann, login) = LogIn("ann");
        int cityX = Int(login, "player.city_x"), cityY = Int(login, "player.city_y");
        Dictionary<string, string> sites = Call(ann, "sites");
        string site = NearestSite(sites, cityX, cityY);
        string kind = sites[site + ".kind"];
        int amount = Int(sites, site + ".amount");
        long before = Long(Call(ann, "state"), "player.resources." + kind);

        Dictionary<string, string> sent = Call(ann, "march", $"{{ x = {sites[site + ".x"]}, y = {sites[site + ".y"]} }}");
        Dictionary<string, string> done = Pushed(ann, "march_done");
        Dictionary<string, string> state = Call(ann, "state");

        Assert.Equal("true", sent["ok"]);
        Assert.Equal("going", sent["march.state"]);
        Assert.Equal((cityX.ToString(), cityY.ToString()), (sent["march.from_x"], sent["march.from_y"]));
        Assert.InRange(Long(sent, "march.arrive_at") - Long(sent, "march.start_at"), 1500, 8000);
        Assert.Equal(sent["march.id"], done["march.id"]);
        Assert.Equal("done", done["march.state"]);
        Assert.Equal($"gathered {amount} {kind}", done["march.result"]);
        Assert.InRange(Long(done, "resources." + kind) - before, amount, amount + 100);
        Assert.Equal(("done", done["march.result"]), (state["player.marches.1.state"], state["player.marches.1.result"]));
    }

    [Fact]
    public void A_march_on_a_city_ends_by_the_two_sides_standing()
    {
        var (ann, _) = LogIn("ann");
        Dictionary<string, string> cities = Call(ann, "cities");
        string Of(string level) => Enumerable.Range(1, 36).Select(i => $"cities.{i}").First(c => cities[c + ".level"] == level);
        string weak = Of("1"), strong = Of("3");

        foreach (string city in new[] { weak, strong })
            Assert.Equal("true", Call(ann, "march", $"{{ x = {cities[city + ".x"]}, y = {cities[city + ".y"]} }}")["ok"]);
        var results = new Dictionary<string, string>();
        for (int i = 0; i < 2; i++)
        {
            Dictionary<string, string> done = Pushed(ann, "march_done");
            results[done["march.to_x"] + "_" + done["march.to_y"]] = done["march.result"];
        }

        Assert.Equal($"won against {cities[weak + ".name"]}: 80 gold", results[cities[weak + ".x"] + "_" + cities[weak + ".y"]]);
        Assert.Equal($"lost against {cities[strong + ".name"]}", results[cities[strong + ".x"] + "_" + cities[strong + ".y"]]);
    }

    [Fact]
    public void A_march_is_refused_off_the_map_on_the_own_city_and_past_two_at_once()
    {
        var (ann, login) = LogIn("ann");
        string home = $"{{ x = {login["player.city_x"]}, y = {login["player.city_y"]} }}";
        (string Args, string Error)[] refused =
        [
            ("{ x = 0, y = 500 }", "not on the map"),
            ("{ x = 500, y = 1001 }", "not on the map"),
            ("{ x = 500 }", "not on the map"),
            (home, "that is your own city"),
        ];
        foreach ((string args, string error) in refused)
        {
            Dictionary<string, string> got = Call(ann, "march", args);
            Assert.Equal((args, "false", error), (args, got["ok"], got["error"]));
        }

        Assert.Equal("true", Call(ann, "march", "{ x = 990, y = 990 }")["ok"]);
        Assert.Equal("true", Call(ann, "march", "{ x = 991, y = 990 }")["ok"]);
        Dictionary<string, string> third = Call(ann, "march", "{ x = 992, y = 990 }");

        Assert.Equal(("false", "busy: 2 marches out"), (third["ok"], third["error"]));
        Dictionary<string, string> state = Call(ann, "state");
        Assert.Equal(["going", "going"], new[] { state["player.marches.1.state"], state["player.marches.2.state"] });
        Assert.False(state.ContainsKey("player.marches.3.state"));
    }

    [Fact]
    public void Battles_raise_the_stage_only_for_the_next_one_won_and_pay_each_stage_once()
    {
        var (ann, _) = LogIn("ann");
        (string Args, string Ok, string Stage, string Reward, string Error)[] steps =
        [
            ("{ stage = 2, won = true }", "false", "0", "-", "stage 2 is locked"),
            ("{ stage = 0, won = true }", "false", "0", "-", "no such stage"),
            ("{ stage = 1, won = false }", "true", "0", "", "-"),
            ("{ stage = 1, won = true }", "true", "1", "200 food, 150 wood, 60 gold", "-"),
            ("{ stage = 1, won = true }", "true", "1", "", "-"),
            ("{ stage = 2, won = true }", "true", "2", "400 food, 300 wood, 120 gold", "-"),
            ("{ stage = 11, won = true }", "false", "2", "-", "no such stage"),
        ];
        long gold = Long(Call(ann, "state"), "player.resources.gold");

        foreach (var step in steps)
        {
            Dictionary<string, string> got = Call(ann, "battle", step.Args);
            Assert.Equal(step, (step.Args, got["ok"], got["pve_stage"], got.GetValueOrDefault("reward", "-"), got.GetValueOrDefault("error", "-")));
        }

        Dictionary<string, string> state = Call(ann, "state");
        Assert.Equal("2", state["player.pve_stage"]);
        Assert.InRange(Long(state, "player.resources.gold") - gold, 180, 200);
    }

    [Fact]
    public async Task Marches_stages_and_resources_survive_a_restart_and_a_march_out_then_still_arrives()
    {
        var (ann, login) = LogIn("ann");
        Call(ann, "battle", "{ stage = 1, won = true }");
        Dictionary<string, string> sites = Call(ann, "sites");
        string site = NearestSite(sites, Int(login, "player.city_x"), Int(login, "player.city_y"));
        Dictionary<string, string> sent = Call(ann, "march", $"{{ x = {sites[site + ".x"]}, y = {sites[site + ".y"]} }}");
        Dictionary<string, string> before = Call(ann, "state");

        await StopAsync();
        await StartAsync();
        var (again, relogin) = LogIn("ann");
        Dictionary<string, string> done = Pushed(again, "march_done");

        Assert.Equal("Welcome back, ann!", relogin["greeting"]);
        Assert.Equal(("1", login["player.city_x"], login["player.city_y"]),
            (relogin["player.pve_stage"], relogin["player.city_x"], relogin["player.city_y"]));
        Assert.Equal(sent["march.id"], relogin["player.marches.1.id"]);
        Assert.Equal((sent["march.id"], "done"), (done["march.id"], done["march.state"]));
        string kind = sites[site + ".kind"];
        Assert.True(Long(done, "resources." + kind) >= Long(before, "player.resources." + kind) + Int(sites, site + ".amount"));
    }
}
