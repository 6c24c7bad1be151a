using System.Net;
using Vorn.DevServer.Content;

namespace Vorn.DevServer.Tests;

public sealed class FaultSwitchTests : ServerTestBase
{
    private readonly byte[] _archive = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();

    public FaultSwitchTests()
    {
        File.WriteAllBytes(Path.Combine(Root, "a.zip"), _archive);
        File.WriteAllText(Path.Combine(Root, "b.txt"), "b");
    }

    [Fact]
    public async Task Failing_requests_answer_500_for_the_count_then_serve_again()
    {
        Server.Faults.FailNext(2, pathPrefix: "/a");

        Assert.Equal(HttpStatusCode.OK, (await Client.GetAsync("/b.txt")).StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await Client.GetAsync("/a.zip")).StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await Client.GetAsync("/a.zip")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Client.GetAsync("/a.zip")).StatusCode);
    }

    [Fact]
    public async Task A_reset_request_gets_no_answer()
    {
        Server.Faults.FailNext(1, FailureMode.Reset);

        await Assert.ThrowsAsync<HttpRequestException>(() => Client.GetAsync("/test/ping?mark=0"));
        Assert.Equal("1", await Client.GetStringAsync("/test/ping?mark=1"));
    }

    [Fact]
    public async Task A_cut_body_ends_short_of_its_length_and_the_next_is_whole()
    {
        Server.Faults.CutNext(70_000);

        using (var response = await Client.GetAsync("/a.zip", HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Equal(200_000, response.Content.Headers.ContentLength);
            var received = new MemoryStream();
            await using var body = await response.Content.ReadAsStreamAsync();
            await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
            Assert.True(received.Length <= 70_000);
            Assert.Equal(_archive[..(int)received.Length], received.ToArray());
        }

        Assert.Equal(_archive, await Client.GetByteArrayAsync("/a.zip"));
    }

    [Fact]
    public async Task A_stalled_request_waits_until_released()
    {
        Server.Faults.Stall(pathPrefix: "/test/");

        var held = Client.GetStringAsync("/test/ping?mark=5");
        await Server.Faults.WaitUntilHeldAsync();
        Assert.Equal("b", await Client.GetStringAsync("/b.txt"));
        Assert.False(held.IsCompleted);

        Server.Faults.Release();

        Assert.Equal("5", await held);
    }

    [Fact]
    public async Task A_stall_with_a_time_limit_lets_the_request_go_by_itself()
    {
        Server.Faults.Stall(TimeSpan.FromMilliseconds(20));

        Assert.Equal("b", await Client.GetStringAsync("/b.txt"));
    }

    [Fact]
    public async Task Stopping_the_server_lets_a_held_request_finish()
    {
        Server.Faults.Stall();
        var held = Client.GetAsync("/b.txt");
        await Server.Faults.WaitUntilHeldAsync();

        await Server.DisposeAsync();

        using var response = await held;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task Ignoring_ranges_answers_the_whole_body()
    {
        Server.Faults.IgnoreRanges("/a");
        var request = new HttpRequestMessage(HttpMethod.Get, "/a.zip");
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100_000, null);

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_archive, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Reset_switches_everything_off()
    {
        Server.Faults.FailNext(5);
        Server.Faults.CutNext(1, count: 5);
        Server.Faults.IgnoreRanges();

        Server.Faults.Reset();

        var request = new HttpRequestMessage(HttpMethod.Get, "/a.zip");
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100_000, null);
        using var response = await Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(_archive[100_000..], await response.Content.ReadAsByteArrayAsync());
    }
}
