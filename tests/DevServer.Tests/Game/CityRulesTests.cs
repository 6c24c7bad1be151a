using Vorn.DevServer.Game;
using Vorn.Lua;

namespace Vorn.DevServer.Tests.Game;

/// <summary>
/// The city's rules of the demo game server, spoken to over loopback: the starting buildings, upgrades paid
/// for and refused, speed-ups that end with a building_done push, new buildings placed or refused, and all of
/// it kept across a restart on the same data folder.
/// </summary>
public sealed class CityRulesTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("vorn-city-rules-").FullName;
    private readonly SprotoScript _proto = new(name: "city client");
    private DemoGameHandler _handler = null!;
    private GameServer _server = null!;
    private readonly Queue<Dictionary<string, string>> _pushes = new();
    private long _session;

    public async Task InitializeAsync() => await StartAsync();

    public async Task DisposeAsync()
    {
        await StopAsync();
        _proto.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private async Task StartAsync()
    {
        _handler = new DemoGameHandler(_data);
        _server = await GameServer.StartAsync(new GameServerOptions { Handler = _handler });
    }

    private async Task StopAsync()
    {
        await _server.DisposeAsync();
        _handler.Dispose();
    }

    /// <summary>
    /// Sends one request (its arguments a Lua table constructor) and answers its response, skipping notices. A
    /// tick's push may overtake the response it follows (the two are written from different threads), so pushes
    /// met on the way are kept for <see cref="NextPush"/>.
    /// </summary>
    private Dictionary<string, string> Call(GameClient client, string name, string args = "{}")
    {
        long session = ++_session;
        client.Send(_proto.RequestFrom(name, session, args));
        while (true)
        {
            Dictionary<string, string> got = _proto.Flat(client.Receive(1)[0]);
            if (got["type"] == "RESPONSE" && got["session"] == session.ToString(System.Globalization.CultureInfo.InvariantCulture))
                return got;
            Assert.Equal("REQUEST", got["type"]);
            if (got["name"] != "notice")
                _pushes.Enqueue(got);
        }
    }

    /// <summary>The next push other than a notice.</summary>
    private Dictionary<string, string> NextPush(GameClient client)
    {
        if (_pushes.Count > 0)
            return _pushes.Dequeue();
        while (true)
        {
            Dictionary<string, string> got = _proto.Flat(client.Receive(1)[0]);
            if (got["name"] != "notice")
                return got;
        }
    }

    private Dictionary<string, string> Login(GameClient client, string user) => Call(client, "login", $"{{ user = '{user}' }}");

    // The id of the player's building of kind, from a login or state answer.
    private static string IdOf(Dictionary<string, string> player, string kind)
    {
        for (int i = 1; player.ContainsKey($"player.buildings.{i}.kind"); i++)
        {
            if (player[$"player.buildings.{i}.kind"] == kind)
                return player[$"player.buildings.{i}.id"];
        }
        throw new InvalidOperationException("no " + kind + " in " + string.Join(" ", player));
    }

    private static long Number(Dictionary<string, string> got, string key) => long.Parse(got[key], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_new_city_has_its_six_buildings_at_level_one_and_the_farm_mill_and_mine_add_to_the_growth()
    {
        using var client = new GameClient(_server);

        Dictionary<string, string> login = Login(client, "ann");

        string[] kinds = [.. Enumerable.Range(1, 6).Select(i => login[$"player.buildings.{i}.kind"])];
        Assert.Equal(["hall", "farm", "mill", "mine", "barracks", "tower"], kinds);
        Assert.False(login.ContainsKey("player.buildings.7.kind"));
        Assert.All(Enumerable.Range(1, 6), i => Assert.Equal(("1", "0"), (login[$"player.buildings.{i}.level"], login[$"player.buildings.{i}.done_at"])));
        Assert.Equal(("900", "-600"), (login["player.buildings.1.x"], login["player.buildings.1.y"]));
        // The base growth (600, 600, 120 an hour) and one level of farm, mill and mine.
        Assert.Equal((4200L, 4200L, 1320L),
            (Number(login, "player.resources.food_rate"), Number(login, "player.resources.wood_rate"), Number(login, "player.resources.gold_rate")));
    }

    [Fact]
    public void An_upgrade_pays_its_cost_runs_ten_seconds_a_level_and_refuses_the_busy_the_poor_and_the_stranger()
    {
        using var client = new GameClient(_server);
        using var other = new GameClient(_server);
        Dictionary<string, string> login = Login(client, "bob");
        Login(other, "cid");
        string hall = IdOf(login, "hall"), farm = IdOf(login, "farm"), mill = IdOf(login, "mill");

        Dictionary<string, string> up = Call(client, "upgrade", $"{{ id = {hall} }}");

        Assert.Equal("true", up["ok"]);
        Assert.Equal(("hall", "1"), (up["building.kind"], up["building.level"]));
        Assert.Equal(20_000L, Number(up, "building.done_at") - Number(up, "resources.at"));
        // Level 2 of the hall: 300 food, 300 wood, 80 gold from 500, 500, 200 (and a moment's growth at most).
        Assert.InRange(Number(up, "resources.food"), 200, 205);
        Assert.InRange(Number(up, "resources.wood"), 200, 205);
        Assert.InRange(Number(up, "resources.gold"), 120, 122);

        var refusals = new (GameClient Who, string Args, string Error)[]
        {
            (client, $"{{ id = {hall} }}", "busy"),
            (client, "{ id = 999999 }", "no such building"),
            (other, $"{{ id = {hall} }}", "no such building"),
        };
        foreach ((GameClient who, string args, string error) in refusals)
        {
            Dictionary<string, string> refused = Call(who, "upgrade", args);
            Assert.Equal(("false", error), (refused["ok"], refused["error"]));
        }

        // A second upgrade may run beside the first, a third may not.
        Assert.Equal("true", Call(client, "upgrade", $"{{ id = {farm} }}")["ok"]);
        Dictionary<string, string> third = Call(client, "upgrade", $"{{ id = {mill} }}");
        Assert.Equal(("false", "busy"), (third["ok"], third["error"]));

        // Paid nothing for the refusals: the farm's level 2 (80 food, 160 wood) is all that went.
        Dictionary<string, string> state = Call(client, "state");
        Assert.InRange(Number(state, "player.resources.wood"), 40, 46);
    }

    [Fact]
    public void An_upgrade_the_player_cannot_pay_for_is_refused_and_takes_nothing()
    {
        using var client = new GameClient(_server);
        Dictionary<string, string> login = Login(client, "dee");
        string hall = IdOf(login, "hall"), barracks = IdOf(login, "barracks");
        Assert.Equal("true", Call(client, "upgrade", $"{{ id = {hall} }}")["ok"]);

        // Level 2 of the barracks wants 240 food: 200 are left.
        Dictionary<string, string> refused = Call(client, "upgrade", $"{{ id = {barracks} }}");

        Assert.Equal(("false", "not enough food"), (refused["ok"], refused["error"]));
        Dictionary<string, string> state = Call(client, "state");
        Assert.InRange(Number(state, "player.resources.food"), 200, 205);
        Assert.Equal("0", state["player.buildings.5.done_at"]);
    }

    [Fact]
    public void A_speedup_takes_its_seconds_off_and_one_of_all_ends_the_upgrade_with_a_pushed_building_done()
    {
        using var client = new GameClient(_server);
        Dictionary<string, string> login = Login(client, "eve");
        string hall = IdOf(login, "hall"), farm = IdOf(login, "farm");
        Dictionary<string, string> up = Call(client, "upgrade", $"{{ id = {hall} }}");

        Dictionary<string, string> some = Call(client, "speedup", $"{{ id = {hall}, seconds = 5 }}");
        Dictionary<string, string> idle = Call(client, "speedup", $"{{ id = {farm}, seconds = 0 }}");
        Dictionary<string, string> all = Call(client, "speedup", $"{{ id = {hall}, seconds = 0 }}");
        Dictionary<string, string> done = NextPush(client);
        Dictionary<string, string> after = Call(client, "speedup", $"{{ id = {hall} }}");

        Assert.Equal("true", some["ok"]);
        Assert.Equal(Number(up, "building.done_at") - 5000, Number(some, "building.done_at"));
        Assert.Equal(("false", "not upgrading"), (idle["ok"], idle["error"]));
        Assert.Equal(("true", "1"), (all["ok"], all["building.level"]));
        Assert.Equal("building_done", done["name"]);
        Assert.Equal((hall, "hall", "2", "0"), (done["building.id"], done["building.kind"], done["building.level"], done["building.done_at"]));
        Assert.True(done.ContainsKey("resources.food_rate"), string.Join(" ", done));
        Assert.Equal(("false", "not upgrading"), (after["ok"], after["error"]));
        Dictionary<string, string> state = Call(client, "state");
        Assert.Equal(("2", "0"), (state["player.buildings.1.level"], state["player.buildings.1.done_at"]));
    }

    [Fact]
    public void A_finished_farm_grows_food_faster_from_then_on()
    {
        using var client = new GameClient(_server);
        Dictionary<string, string> login = Login(client, "fay");
        string farm = IdOf(login, "farm");
        Call(client, "upgrade", $"{{ id = {farm} }}");
        Call(client, "speedup", $"{{ id = {farm} }}");

        Dictionary<string, string> done = NextPush(client);

        Assert.Equal(("farm", "2"), (done["building.kind"], done["building.level"]));
        Assert.Equal(4200L + 3600, Number(done, "resources.food_rate"));
        Assert.Equal(4200L, Number(done, "resources.wood_rate"));
    }

    [Theory]
    [InlineData("{ kind = 'farm', x = 500, y = -900 }", true, "")]
    [InlineData("{ kind = 'hut', x = 2100, y = 200 }", true, "")]
    [InlineData("{ kind = 'farm', x = 900, y = -400 }", false, "overlaps the hall")]
    [InlineData("{ kind = 'hut', x = 1700, y = -300 }", false, "overlaps the tower")]
    [InlineData("{ kind = 'mill', x = 1400, y = -850 }", false, "overlaps the house")]
    [InlineData("{ kind = 'hut', x = 2150, y = 0 }", false, "outside the city")]
    [InlineData("{ kind = 'farm', x = 500 }", false, "outside the city")]
    [InlineData("{ kind = 'hall', x = 500, y = -900 }", false, "cannot build hall")]
    [InlineData("{ kind = 'castle', x = 500, y = -900 }", false, "cannot build castle")]
    public void Build_places_a_paid_level_zero_building_on_free_ground_and_refuses_the_rest(string args, bool ok, string error)
    {
        using var client = new GameClient(_server);
        Login(client, "gus");

        Dictionary<string, string> built = Call(client, "build", args);

        Assert.Equal(ok ? "true" : "false", built["ok"]);
        Dictionary<string, string> state = Call(client, "state");
        if (ok)
        {
            Assert.Equal("0", built["building.level"]);
            Assert.Equal(10_000L, Number(built, "building.done_at") - Number(built, "resources.at"));
            Assert.Equal(built["building.id"], state["player.buildings.7.id"]);
            Assert.True(Number(built, "resources.wood") < 500);
        }
        else
        {
            Assert.Equal(error, built["error"]);
            Assert.False(state.ContainsKey("player.buildings.7.id"));
            Assert.InRange(Number(state, "player.resources.wood"), 500, 505);
        }
    }

    [Fact]
    public void A_building_placed_on_another_new_one_is_refused_and_a_built_one_ends_at_level_one()
    {
        using var client = new GameClient(_server);
        Login(client, "hal");
        Dictionary<string, string> first = Call(client, "build", "{ kind = 'mill', x = 500, y = -900 }");

        Dictionary<string, string> second = Call(client, "build", "{ kind = 'hut', x = 600, y = -800 }");
        Call(client, "speedup", $"{{ id = {first["building.id"]} }}");
        Dictionary<string, string> done = NextPush(client);

        Assert.Equal(("false", "overlaps the mill"), (second["ok"], second["error"]));
        Assert.Equal((first["building.id"], "mill", "1"), (done["building.id"], done["building.kind"], done["building.level"]));
    }

    [Fact]
    public async Task The_city_and_a_running_upgrade_survive_a_restart_on_the_same_data_folder()
    {
        string hall, built, doneAt;
        using (var client = new GameClient(_server))
        {
            Dictionary<string, string> login = Login(client, "ivy");
            hall = IdOf(login, "hall");
            doneAt = Call(client, "upgrade", $"{{ id = {hall} }}")["building.done_at"];
            built = Call(client, "build", "{ kind = 'hut', x = 500, y = -900 }")["building.id"];
        }
        await StopAsync();
        await StartAsync();

        using var again = new GameClient(_server);
        Dictionary<string, string> back = Login(again, "ivy");

        Assert.Equal("Welcome back, ivy!", back["greeting"]);
        Assert.Equal((hall, "hall", "1", doneAt), (back["player.buildings.1.id"], back["player.buildings.1.kind"], back["player.buildings.1.level"], back["player.buildings.1.done_at"]));
        Assert.Equal((built, "hut", "500", "-900", "0"),
            (back["player.buildings.7.id"], back["player.buildings.7.kind"], back["player.buildings.7.x"], back["player.buildings.7.y"], back["player.buildings.7.level"]));
        Assert.InRange(Number(back, "player.resources.wood"), 140, 146);
        // The upgrade started before the restart is still the server's to end.
        Call(again, "speedup", $"{{ id = {hall} }}");
        Dictionary<string, string> done = NextPush(again);
        Assert.Equal((hall, "2"), (done["building.id"], done["building.level"]));
    }

    [Fact]
    public async Task An_upgrade_that_ran_out_while_the_server_was_down_ends_after_the_restart()
    {
        string mine;
        using (var client = new GameClient(_server))
        {
            mine = IdOf(Login(client, "jon"), "mine");
            Assert.Equal("true", Call(client, "upgrade", $"{{ id = {mine} }}")["ok"]);
        }
        await StopAsync();
        // The clock passes the upgrade's end while nobody serves.
        using (var store = new GameStore(_data))
            Assert.Equal(1, store.Exec($"UPDATE buildings SET done_at = 1 WHERE id = {mine}"));
        await StartAsync();

        using var again = new GameClient(_server);
        Dictionary<string, string> back = Login(again, "jon");

        // The first tick may come before the login (the login then finds it done) or after it (then it pushes).
        Assert.Equal(mine, back["player.buildings.4.id"]);
        if (back["player.buildings.4.level"] == "1")
        {
            Assert.Equal("1", back["player.buildings.4.done_at"]);
            Dictionary<string, string> done = NextPush(again);
            Assert.Equal((mine, "2"), (done["building.id"], done["building.level"]));
        }
        Dictionary<string, string> state = Call(again, "state");
        Assert.Equal(("2", "0"), (state["player.buildings.4.level"], state["player.buildings.4.done_at"]));
        Assert.Equal(1320L + 1200, Number(state, "player.resources.gold_rate"));
    }
}
