using System.Text.RegularExpressions;
using Vorn.DevServer.Game;

namespace Vorn.DevServer.Tests.Game;

public sealed class DemoGameHandlerTests : IAsyncLifetime
{
    private readonly DemoGameHandler _handler = new();
    private readonly SprotoClient _sproto = new();
    private GameServer _server = null!;

    public async Task InitializeAsync() => _server = await GameServer.StartAsync(new GameServerOptions { Handler = _handler });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _handler.Dispose();
        _sproto.Dispose();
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
