using System.Text.RegularExpressions;
using Vorn.DevServer.Game;

namespace Vorn.DevServer.Tests.Game;

/// <summary>Several real clients on loopback at once against one demo game server.</summary>
public sealed class MultiClientTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("multi-client-").FullName;
    private readonly SprotoTree _tree = new();
    private readonly List<GameClient> _clients = [];
    private DemoGameHandler _handler = null!;
    private GameServer _server = null!;
    private long _session;

    public async Task InitializeAsync()
    {
        _handler = new DemoGameHandler(new DemoGameHandlerOptions
        {
            Time = new FixedClock(),
            ExtraModules = TestRules.Write(_folder, ("test_rules", TestRules.Rules)),
        });
        _server = await GameServer.StartAsync(new GameServerOptions { Handler = _handler });
    }

    public async Task DisposeAsync()
    {
        foreach (GameClient client in _clients)
            client.Dispose();
        await _server.DisposeAsync();
        _handler.Dispose();
        _tree.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private GameClient Connect()
    {
        var client = new GameClient(_server);
        _clients.Add(client);
        return client;
    }

    // Logs in (the response and the notice after it) and answers the response.
    private string Login(GameClient client, string user)
    {
        client.Send(_tree.Request("login", ++_session, "user", user));
        List<byte[]> got = client.Receive(2);
        Assert.Equal($"REQUEST notice {{seq=1 text={user} logged in}}", _tree.Describe(got[1]));
        return _tree.Describe(got[0]);
    }

    private string Ask(GameClient client, string name, string? key = null, object? value = null)
    {
        client.Send(_tree.Request(name, ++_session, key, value));
        return _tree.Describe(client.Receive(1)[0]);
    }

    private string Next(GameClient client) => _tree.Describe(client.Receive(1)[0]);

    private static string CityOf(string login) =>
        Regex.Match(login, @"city_x=(\d+) city_y=(\d+)") is { Success: true } m ? $"x={m.Groups[1].Value} y={m.Groups[2].Value}" : login;

    private static string Added(string name, string cell) => $"REQUEST city_added {{city={{level=1 name={name} player=true {cell}}}}}";

    [Fact]
    public void Two_players_online_see_each_others_city_in_the_cities_answer_and_the_first_hears_of_the_second()
    {
        GameClient ann = Connect(), bob = Connect();
        string annCell = CityOf(Login(ann, "ann"));
        string bobCell = CityOf(Login(bob, "bob"));

        Assert.Equal(Added("bob", bobCell), Next(ann));
        Assert.NotEqual(annCell, bobCell);
        foreach (GameClient client in new[] { ann, bob })
        {
            string cities = Ask(client, "cities");
            Assert.Contains($"{{level=1 name=ann player=true {annCell}}}", cities);
            Assert.Contains($"{{level=1 name=bob player=true {bobCell}}}", cities);
        }
    }

    [Fact]
    public void A_third_player_is_pushed_to_everyone_logged_in_but_not_to_itself_nor_to_a_client_not_logged_in()
    {
        GameClient ann = Connect(), bob = Connect(), lurker = Connect(), carl = Connect();
        Login(ann, "ann");
        Login(bob, "bob");
        Assert.StartsWith("REQUEST city_added {city={level=1 name=bob ", Next(ann));
        Assert.StartsWith("RESPONSE", Ask(lurker, "ping"));

        string carlCell = CityOf(Login(carl, "carl"));

        Assert.Equal(Added("carl", carlCell), Next(ann));
        Assert.Equal(Added("carl", carlCell), Next(bob));
        // The next frame of the others is the answer to what they ask next: nothing else was pushed to them.
        Assert.StartsWith("RESPONSE", Ask(lurker, "ping"));
        Assert.StartsWith("RESPONSE", Ask(carl, "ping"));
        Assert.StartsWith("RESPONSE", Ask(ann, "ping"));
    }

    [Fact]
    public void A_player_logged_in_on_two_sessions_gets_every_push_on_both_until_one_closes()
    {
        GameClient first = Connect(), second = Connect(), bob = Connect();
        string annCell = CityOf(Login(first, "ann"));
        Assert.Contains("greeting=Welcome back, ann!", Login(second, "ann"));
        Assert.Equal(annCell, CityOf(Ask(second, "state")));

        string bobCell = CityOf(Login(bob, "bob"));
        Assert.Equal(Added("bob", bobCell), Next(first));
        Assert.Equal(Added("bob", bobCell), Next(second));

        // A push to the player from one session's request reaches the other at once and the asking one in
        // order with its answer.
        first.Send(_tree.Request("echo", ++_session, "text", "send"));
        Assert.Equal([$"REQUEST notice {{seq=0 text=to every session of ann}}", $"RESPONSE {_session} {{text=send}}"],
            first.Receive(2).Select(_tree.Describe));
        Assert.Equal("REQUEST notice {seq=0 text=to every session of ann}", Next(second));

        first.Dispose();
        second.Send(_tree.Request("echo", ++_session, "text", "send"));
        Assert.Equal(["REQUEST notice {seq=0 text=to every session of ann}", $"RESPONSE {_session} {{text=send}}"],
            second.Receive(2).Select(_tree.Describe));
    }
}
