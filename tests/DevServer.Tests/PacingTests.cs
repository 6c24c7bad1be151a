using System.Net;
using System.Net.Http.Headers;
using Vorn.DevServer.Content;

namespace Vorn.DevServer.Tests;

/// <summary>A server that sends files at 1 MB/s: bodies, ranges, validators and faults as unpaced.</summary>
public sealed class PacingTests : ServerTestBase
{
    private const long Rate = 1024 * 1024;
    private readonly byte[] _archive = Enumerable.Range(0, 600_000).Select(i => (byte)(i * 13 + (i >> 9))).ToArray();

    public PacingTests() => File.WriteAllBytes(Path.Combine(Root, "update.zip"), _archive);

    protected override ContentServerOptions Options => new() { Root = Root, BytesPerSecond = Rate };

    [Fact]
    public async Task A_paced_body_arrives_whole()
    {
        // Almost six times what the bucket holds, so most of it goes at the rate (TokenBucketTests hold the waits).
        byte[] body = await Client.GetByteArrayAsync("/update.zip");

        Assert.Equal(_archive, body);
        Assert.Equal(Rate, Server.BytesPerSecond);
    }

    [Fact]
    public async Task A_resumed_download_gets_the_rest_when_its_validator_holds()
    {
        using var head = await Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/update.zip"));
        var request = new HttpRequestMessage(HttpMethod.Get, "/update.zip");
        request.Headers.Range = new RangeHeaderValue(250_000, null);
        request.Headers.IfRange = new RangeConditionHeaderValue(head.Headers.ETag!);

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(250_000, 599_999, 600_000), response.Content.Headers.ContentRange);
        Assert.Equal(_archive[250_000..], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_cut_still_cuts_a_paced_body_and_the_next_is_whole()
    {
        Server.Faults.CutNext(300_000);

        using (var response = await Client.GetAsync("/update.zip", HttpCompletionOption.ResponseHeadersRead))
        {
            var received = new MemoryStream();
            await using var body = await response.Content.ReadAsStreamAsync();
            await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
            Assert.True(received.Length <= 300_000);
            Assert.Equal(_archive[..(int)received.Length], received.ToArray());
        }
        Assert.Equal(_archive, await Client.GetByteArrayAsync("/update.zip"));
    }

    [Fact]
    public async Task The_small_answers_are_not_held_back()
    {
        Server.VersionConfig = """{"versions": []}""";

        Assert.NotEmpty(await Client.GetStringAsync("/clientversion"));
        Assert.Equal("mark", await Client.GetStringAsync("/test/ping?mark=mark"));
        Assert.Equal(0, Server.PacedWaits);
    }
}
