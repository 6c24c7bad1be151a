using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Vorn.DevServer.Game;

namespace Vorn.DevServer.Tests.Game;

public sealed class DemoGameHandlerTests : IAsyncLifetime
{
    private readonly DemoGameHandler _handler = new();
    private readonly SprotoClient _sproto = new();
    private readonly SprotoTree _tree = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("demo-game-").FullName;
    private readonly ConcurrentQueue<string> _log = new();
    private GameServer _server = null!;

    public async Task InitializeAsync() => _server = await GameServer.StartAsync(new GameServerOptions { Handler = _handler });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _handler.Dispose();
        _sproto.Dispose();
        _tree.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    // A handler keeping its state in the test's folder, on a clock that stands still, with the test rules.
    private async Task<(DemoGameHandler Handler, GameServer Server)> StartAsync(params (string, string)[] modules)
    {
        var handler = new DemoGameHandler(new DemoGameHandlerOptions
        {
            DataFolder = Path.Combine(_folder, "data"),
            Time = new FixedClock(),
            ExtraModules = TestRules.Write(_folder, [("test_rules", TestRules.Rules), .. modules]),
            Log = _log.Enqueue,
        });
        return (handler, await GameServer.StartAsync(new GameServerOptions { Handler = handler }));
    }

    private static async Task StopAsync((DemoGameHandler Handler, GameServer Server) started)
    {
        await started.Server.DisposeAsync();
        started.Handler.Dispose();
    }

    // Logs in and answers the login response whole (the notice after it is read and dropped).
    private string Login(GameClient client, string user, long session = 1)
    {
        client.Send(_tree.Request("login", session, "user", user));
        return _tree.Describe(client.Receive(2)[0]);
    }

    private string Ask(GameClient client, string name, long session, string? key = null, object? value = null)
    {
        client.Send(_tree.Request(name, session, key, value));
        return _tree.Describe(client.Receive(1)[0]);
    }

    [Fact]
    public async Task A_restart_on_the_same_folder_keeps_players_and_resources_exactly()
    {
        var first = await StartAsync();
        string ann, bob;
        using (var client = new GameClient(first.Server))
        using (var other = new GameClient(first.Server))
        {
            Assert.Contains("greeting=Welcome, ann!", Login(client, "ann"));
            Login(other, "bob");
            Assert.Contains("city_added", _tree.Describe(client.Receive(1)[0]));
            Ask(client, "echo", 2, "text", "gain");
            Ask(client, "echo", 3, "text", "gain");
            ann = Ask(client, "state", 4);
            bob = Ask(other, "state", 2);
            // The server goes while its clients are still connected, as when it is stopped under them.
            await StopAsync(first);
        }

        var second = await StartAsync();
        try
        {
            using var client = new GameClient(second.Server);
            using var other = new GameClient(second.Server);
            Assert.Contains("greeting=Welcome back, ann!", Login(client, "ann"));
            Login(other, "bob");

            Assert.Equal(ann, Ask(client, "state", 4));
            Assert.Equal(bob, Ask(other, "state", 2));
            Assert.Contains("food=522 food_rate=4200 gold=266 gold_rate=1320", ann);
        }
        finally
        {
            await StopAsync(second);
        }
    }

    [Fact]
    public async Task A_rule_that_fails_halfway_leaves_no_write_and_sends_no_push()
    {
        var started = await StartAsync();
        try
        {
            using var bob = new GameClient(started.Server);
            Login(bob, "bob");
            string before;
            using (var ann = new GameClient(started.Server))
            {
                Login(ann, "ann");
                before = Ask(ann, "state", 2);
                ann.Send(_tree.Request("echo", 3, "text", "fail"));
                Assert.Empty(ann.ReadToEnd());
            }

            using var again = new GameClient(started.Server);
            Login(again, "ann");
            Assert.Equal(before, Ask(again, "state", 2));
            // bob heard of ann's city and then nothing until his own answer: the failed rule's broadcast never left.
            Assert.StartsWith("REQUEST city_added {city={level=1 name=ann", _tree.Describe(bob.Receive(1)[0]));
            Assert.StartsWith("RESPONSE 5 {time=", Ask(bob, "ping", 5));
        }
        finally
        {
            await StopAsync(started);
        }
    }

    [Fact]
    public async Task A_new_player_whose_set_up_fails_is_not_kept_and_not_announced()
    {
        var started = await StartAsync();
        try
        {
            using var ann = new GameClient(started.Server);
            Login(ann, "ann");
            using (var doomed = new GameClient(started.Server))
            {
                doomed.Send(_tree.Request("login", 1, "user", "doomed"));
                Assert.Empty(doomed.ReadToEnd());
            }

            string cities = Cities(ann);
            Assert.Contains(" ann@1:", cities);
            Assert.DoesNotContain("doomed", cities);
            using var other = new GameClient(started.Server);
            Assert.Contains("greeting=Welcome, carl!", Login(other, "carl"));
            Assert.Contains("name=carl", _tree.Describe(ann.Receive(1)[0]));
        }
        finally
        {
            await StopAsync(started);
        }

        string Cities(GameClient client)
        {
            client.Send(_sproto.Request("cities", 9));
            return _sproto.DescribeCities(client.Receive(1)[0]);
        }
    }

    [Fact]
    public async Task A_ticker_that_throws_is_undone_and_logged_and_neither_it_nor_the_others_stop_ticking()
    {
        var started = await StartAsync(("test_tickers", TestRules.Tickers));
        try
        {
            using var client = new GameClient(started.Server);
            Match counts = Match.Empty;
            for (int ask = 1; ask < 600; ask++)
            {
                string text = _sproto.Describe(AskTicks(client, ask));
                counts = Regex.Match(text, @"^RESPONSE \d+ text=ok=(\d+) failing_calls=(\d+)$");
                Assert.True(counts.Success || text.EndsWith("text=failing_calls=0"), text);
                if (counts.Success && int.Parse(counts.Groups[1].Value) >= 3)
                    break;
                Thread.Sleep(50);
            }

            Assert.True(int.Parse(counts.Groups[1].Value) >= 3, "the tickers stopped");
            Assert.Equal(counts.Groups[1].Value, counts.Groups[2].Value);
            Assert.Contains(_log, line => line.StartsWith("a ticker failed: ") && line.Contains("ticker broke on call 1"));
            Assert.Contains(_log, line => line.Contains("ticker broke on call 3"));
        }
        finally
        {
            await StopAsync(started);
        }

        byte[] AskTicks(GameClient client, int session)
        {
            client.Send(_sproto.Request("echo", session, "text", "ticks"));
            return client.Receive(1)[0];
        }
    }

    [Fact]
    public void A_database_a_newer_server_has_migrated_further_is_refused_and_left_as_it_was()
    {
        string data = Path.Combine(_folder, "data");
        using (var store = new GameStore(data))
            store.Migrate("players", ["CREATE TABLE players (name TEXT)", "SELECT 1", "SELECT 2", "SELECT 3"]);

        var refused = Assert.Throws<Vorn.Lua.LuaException>(() => new DemoGameHandler(data));

        Assert.Contains("version 4 of players", refused.Message);
        using var again = new GameStore(data);
        Assert.Equal(4, again.SchemaVersion("players"));
    }

    [Fact]
    public async Task A_killed_server_process_comes_back_with_every_answered_login()
    {
        string data = Path.Combine(_folder, "data"), root = Path.Combine(_folder, "root");
        Directory.CreateDirectory(root);
        var logins = new Dictionary<string, Match>();
        using (var server = ServerProcess.Start(root, data))
        {
            foreach (string user in new[] { "ann", "bo'b\"; DROP TABLE x;--" })
            {
                using var client = new GameClient(server.GameEndPoint);
                string login = Login(client, user);
                logins[user] = Regex.Match(login,
                    @"city_x=(\d+) city_y=(\d+) .* resources=\{at=(\d+) food=500 food_rate=4200 gold=200 gold_rate=1320 wood=500 wood_rate=4200\}");
                Assert.True(logins[user].Success, login);
            }
            server.Kill();
        }

        using (var db = new SqliteConnection($"Data Source={Path.Combine(data, GameStore.FileName)};Pooling=False"))
        {
            db.Open();
            using SqliteCommand read = db.CreateCommand();
            read.CommandText = "SELECT name, city_x, city_y, food, wood, gold, res_at FROM players ORDER BY name";
            using SqliteDataReader row = read.ExecuteReader();
            foreach (string user in logins.Keys.Order(StringComparer.Ordinal))
            {
                Assert.True(row.Read());
                Match m = logins[user];
                Assert.Equal(
                    (user, long.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value), 500L, 500L, 200L, long.Parse(m.Groups[3].Value)),
                    (row.GetString(0), row.GetInt64(1), row.GetInt64(2), row.GetInt64(3), row.GetInt64(4), row.GetInt64(5), row.GetInt64(6)));
            }
            Assert.False(row.Read());
        }

        using (var server = ServerProcess.Start(root, data))
        {
            using var client = new GameClient(server.GameEndPoint);
            string again = Login(client, "ann");
            Assert.Contains("greeting=Welcome back, ann!", again);
            Assert.Contains($"city_x={logins["ann"].Groups[1].Value} city_y={logins["ann"].Groups[2].Value} ", again);
        }
    }

    [Fact]
    public void Login_answers_with_the_session_and_a_greeting_then_pushes_a_notice()
    {
        using var client = new GameClient(_server);

        client.Send(_sproto.Request("login", 7, "user", "ann"));

        string[] got = [.. client.Receive(2).Select(_sproto.Describe)];
        Assert.Matches(@"^RESPONSE 7 greeting=Welcome, ann! now=\d{13} player=.+ session_id=1$", got[0]);
        Assert.Equal("REQUEST notice seq=1 text=ann logged in", got[1]);
    }

    [Fact]
    public void Ping_echo_and_push_are_answered_in_order_and_push_sends_its_notices_after_the_response()
    {
        using var client = new GameClient(_server);

        client.Send(_sproto.Request("ping", 1));
        client.Send(_sproto.Request("echo", 2, "text", "héllo"));
        client.Send(_sproto.Request("push", 3, "count", 3L));

        string[] got = [.. client.Receive(6).Select(_sproto.Describe)];
        Assert.Matches(@"^RESPONSE 1 time=\d{13}$", got[0]);
        Assert.Equal(
            ["RESPONSE 2 text=héllo", "RESPONSE 3 count=3", "REQUEST notice seq=1 text=push 1",
             "REQUEST notice seq=2 text=push 2", "REQUEST notice seq=3 text=push 3"],
            got[1..]);
    }

    [Theory]
    [InlineData(-5L, 0)]
    [InlineData(5000L, 1000)]
    public void A_push_count_out_of_range_is_clamped(long asked, int sent)
    {
        using var client = new GameClient(_server);

        client.Send(_sproto.Request("push", 1, "count", asked));
        client.Send(_sproto.Request("ping", 2));

        List<byte[]> bodies = client.Receive(sent + 2);
        Assert.Equal($"RESPONSE 1 count={sent}", _sproto.Describe(bodies[0]));
        Assert.StartsWith("RESPONSE 2 time=", _sproto.Describe(bodies[^1]));
    }

    [Fact]
    public void A_request_without_a_session_gets_no_response()
    {
        using var client = new GameClient(_server);

        client.Send(_sproto.Request("echo", null, "text", "unanswered"));
        client.Send(_sproto.Request("echo", 9, "text", "answered"));

        Assert.Equal("RESPONSE 9 text=answered", _sproto.Describe(client.Receive(1)[0]));
    }

    [Fact]
    public void The_leaderboard_comes_in_twenty_pages_of_500_that_fit_a_frame_and_are_the_same_on_every_run()
    {
        using var client = new GameClient(_server);
        using var other = new GameClient(_server);

        var lines = new List<string>();
        for (int page = 0; page <= 20; page++)
        {
            client.Send(_sproto.Request("leaderboard", page + 1, "page", (long)page));
            byte[] body = client.Receive(1)[0];
            Assert.InRange(body.Length, 1, GameFrame.MaxBodyLength);
            lines.Add(_sproto.DescribeBoard(body));
        }
        other.Send(_sproto.Request("leaderboard", 1, "page", 19L));

        Assert.All(lines[..20], line => Assert.Matches(@"total=10000 page=\d+ pages=20 n=500 .* ordered=true$", line));
        Assert.StartsWith("RESPONSE 1 total=10000 page=0 pages=20 n=500 first=1:", lines[0]);
        Assert.Matches(@"last=10000:[A-Z][a-z]+10000:\d+ ordered=true$", lines[19]);
        Assert.Equal("RESPONSE 21 total=10000 page=20 pages=20 n=0 first=- last=- ordered=true", lines[20]);
        Assert.Equal(lines[19].Replace("RESPONSE 20 ", "RESPONSE 1 "), _sproto.DescribeBoard(other.Receive(1)[0]));
    }

    [Fact]
    public void The_cities_are_dozens_on_cells_of_their_own_near_the_centre_and_the_same_for_every_client()
    {
        using var client = new GameClient(_server);
        using var other = new GameClient(_server);

        client.Send(_sproto.Request("cities", 4));
        string line = _sproto.DescribeCities(client.Receive(1)[0]);
        other.Send(_sproto.Request("cities", 4));

        Assert.StartsWith("RESPONSE 4 n=36 cells=36 levels=1,2,3 ", line);
        Assert.Matches(@" [A-Z][a-z]+burg@[123]:500_500( |$)", line);
        foreach (string city in line.Split(' ')[5..])
        {
            Match m = Regex.Match(city, @"^[A-Z][a-z]+burg@[123]:(\d+)_(\d+)$");
            Assert.True(m.Success, city);
            Assert.InRange(int.Parse(m.Groups[1].Value), 488, 512);
            Assert.InRange(int.Parse(m.Groups[2].Value), 488, 512);
        }
        Assert.Equal(line, _sproto.DescribeCities(other.Receive(1)[0]));
    }

    [Theory]
    [InlineData("notice")]
    [InlineData("garbage")]
    public void A_request_the_server_does_not_serve_or_cannot_read_closes_the_session(string what)
    {
        using var client = new GameClient(_server);

        client.Send(what == "notice" ? _sproto.Request("notice", 1, "text", "x") : [0xFF, 0x01, 0x02]);

        Assert.Empty(client.ReadToEnd());
    }
}
