using System.Net;
using System.Net.Http.Headers;
using Vorn.DevServer.Content;

namespace Vorn.DevServer.Tests;

/// <summary>A server told to send no validators serves bare ranges.</summary>
public sealed class BareServerTests : ServerTestBase
{
    protected override ContentServerOptions Options => new() { Root = Root, SendValidators = false };

    [Fact]
    public async Task Files_come_without_tag_date_or_digest_and_ranges_still_work()
    {
        File.WriteAllBytes(Path.Combine(Root, "a.zip"), new byte[1000]);
        var request = new HttpRequestMessage(HttpMethod.Get, "/a.zip") { Headers = { Range = new RangeHeaderValue(10, null) } };

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Null(response.Headers.ETag);
        Assert.Null(response.Content.Headers.LastModified);
        Assert.False(response.Headers.Contains("Repr-Digest"));
    }
}
