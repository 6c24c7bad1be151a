using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Vorn.DevServer.Content;

namespace Vorn.DevServer.Tests;

/// <summary>Files carry their validators and digest; If-Range is honoured; files can be replaced, corrupted, and stall mid-body.</summary>
public sealed class ValidatorTests : ServerTestBase
{
    private readonly byte[] _archive = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();

    public ValidatorTests()
    {
        File.WriteAllBytes(Path.Combine(Root, "a.zip"), _archive);
    }

    private async Task<HttpResponseMessage> RangeAsync(long from, string? ifRange)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/a.zip");
        request.Headers.Range = new RangeHeaderValue(from, null);
        if (ifRange is not null)
            request.Headers.TryAddWithoutValidation("If-Range", ifRange);
        return await Client.SendAsync(request);
    }

    private async Task<(string ETag, string LastModified)> HeadAsync()
    {
        using var response = await Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/a.zip"));
        return (response.Headers.ETag!.ToString(), response.Content.Headers.GetValues("Last-Modified").Single());
    }

    [Fact]
    public async Task A_file_is_served_with_a_strong_tag_a_date_and_the_digest_of_its_bytes()
    {
        using var response = await Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/a.zip"));

        Assert.False(response.Headers.ETag!.IsWeak);
        Assert.NotNull(response.Content.Headers.LastModified);
        Assert.Equal("sha-256=:" + Convert.ToBase64String(SHA256.HashData(_archive)) + ":", response.Headers.GetValues("Repr-Digest").Single());
    }

    [Theory]
    [InlineData("tag", HttpStatusCode.PartialContent)]
    [InlineData("date", HttpStatusCode.PartialContent)]
    [InlineData("old tag", HttpStatusCode.OK)]
    [InlineData("weak", HttpStatusCode.OK)]
    [InlineData("none", HttpStatusCode.PartialContent)]
    public async Task If_range_gives_the_range_only_for_the_current_state(string kind, HttpStatusCode expected)
    {
        (string etag, string date) = await HeadAsync();
        string? ifRange = kind switch
        {
            "tag" => etag,
            "date" => date,
            "old tag" => "\"0-0\"",
            "weak" => "W/" + etag,
            _ => null,
        };

        using var response = await RangeAsync(60_000, ifRange);

        Assert.Equal(expected, response.StatusCode);
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(expected == HttpStatusCode.OK ? _archive : _archive[60_000..], body);
    }

    [Fact]
    public async Task A_replaced_file_has_a_new_tag_and_a_resume_with_the_old_one_gets_the_new_file_whole()
    {
        (string etag, _) = await HeadAsync();
        byte[] newer = _archive.Select(b => (byte)(b ^ 0x5A)).ToArray();

        Server.ReplaceFile("a.zip", newer);

        Assert.NotEqual(etag, (await HeadAsync()).ETag);
        using var response = await RangeAsync(60_000, etag);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(newer, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_corrupted_file_keeps_its_length_and_changes_its_tag_and_bytes()
    {
        (string etag, _) = await HeadAsync();

        Server.CorruptFile("a.zip", 50_000, 4);

        byte[] served = await Client.GetByteArrayAsync("/a.zip");
        Assert.Equal(_archive.Length, served.Length);
        Assert.Equal(4, served.Zip(_archive).Count(p => p.First != p.Second));
        Assert.NotEqual(etag, (await HeadAsync()).ETag);
    }

    [Fact]
    public async Task Replacing_a_path_outside_the_root_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Server.ReplaceFile("../x.zip", [1]));
        Assert.Equal(HttpStatusCode.OK, (await Client.GetAsync("/a.zip")).StatusCode);
    }

    [Fact]
    public async Task A_body_stall_sends_the_first_bytes_then_holds_the_rest_until_released()
    {
        Server.Faults.StallBodyAfter(30_000, pathPrefix: "/a.zip");

        using var response = await Client.GetAsync("/a.zip", HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var first = new byte[30_000];
        await body.ReadExactlyAsync(first);
        await Server.Faults.WaitUntilHeldAsync();
        var next = body.ReadAsync(new byte[1]).AsTask();
        Assert.False(next.IsCompleted);
        Assert.Equal(_archive[..30_000], first);

        Server.Faults.Release();

        Assert.Equal(1, await next);
        Assert.Equal(HttpStatusCode.OK, (await Client.GetAsync("/a.zip")).StatusCode);
    }

    [Fact]
    public async Task A_file_armed_for_replacement_is_replaced_once_the_next_request_for_it_is_served()
    {
        byte[] newer = _archive.Select(b => (byte)~b).ToArray();
        (string etag, _) = await HeadAsync();
        Server.Faults.ReplaceAfterNext("/a.zip", newer);

        (string probed, _) = await HeadAsync();
        Assert.Equal(etag, probed); // that request still saw the old file

        Assert.NotEqual(etag, (await HeadAsync()).ETag);
        Assert.Equal(newer, await Client.GetByteArrayAsync("/a.zip"));
    }
}
