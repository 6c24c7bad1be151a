using System.Net;
using System.Net.Http.Headers;

namespace Vorn.DevServer.Tests;

public sealed class FileServingTests : ServerTestBase
{
    private readonly byte[] _archive = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    public FileServingTests()
    {
        Directory.CreateDirectory(Path.Combine(Root, "android", "1.0.0", "1.0.1"));
        File.WriteAllBytes(Path.Combine(Root, "android", "1.0.0", "1.0.1", "update_1.0.0_1.0.1.zip"), _archive);
    }

    private const string ArchiveUrl = "/android/1.0.0/1.0.1/update_1.0.0_1.0.1.zip?t=638712345";

    [Fact]
    public async Task Head_announces_the_length_and_sends_no_body()
    {
        using var response = await Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, ArchiveUrl));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(null, 200, 0, 999)]
    [InlineData("bytes=0-", 200, 0, 999)]
    [InlineData("bytes=0-999", 200, 0, 999)]
    [InlineData("bytes=625-", 206, 625, 999)]
    [InlineData("bytes=100-199", 206, 100, 199)]
    [InlineData("bytes=0-9", 206, 0, 9)]
    [InlineData("bytes=990-5000", 206, 990, 999)]
    [InlineData("bytes=999-", 206, 999, 999)]
    [InlineData("bytes=5-2", 200, 0, 999)]
    [InlineData("bytes=0-1,5-6", 200, 0, 999)]
    public async Task Get_sends_the_asked_part(string? range, int status, int first, int last)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, ArchiveUrl);
        if (range is not null)
            request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await Client.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(_archive[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(status == 206 ? new ContentRangeHeaderValue(first, last, 1000) : null, response.Content.Headers.ContentRange);
    }

    [Theory]
    [InlineData("bytes=1000-")]
    [InlineData("bytes=4000-4001")]
    public async Task A_range_past_the_end_is_unsatisfiable(string range)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, ArchiveUrl);
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal("bytes */1000", response.Content.Headers.GetValues("Content-Range").Single());
    }

    [Fact]
    public async Task A_fresh_download_of_an_empty_file_gets_it_whole()
    {
        File.WriteAllBytes(Path.Combine(Root, "empty.zip"), []);
        var request = new HttpRequestMessage(HttpMethod.Get, "/empty.zip");
        request.Headers.Range = new RangeHeaderValue(0, null);

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(0, response.Content.Headers.ContentLength);
    }

    [Theory]
    [InlineData("/nothing.zip")]
    [InlineData("/android")]
    [InlineData("/")]
    public async Task What_is_not_a_file_of_the_root_is_not_found(string path)
    {
        using var response = await Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/../outside.txt")]
    [InlineData("/..%2foutside.txt")]
    [InlineData("/..%2Foutside.txt")]
    [InlineData("/%2e%2e/outside.txt")]
    [InlineData("/android/..%2f..%2foutside.txt")]
    [InlineData("/..\\outside.txt")]
    [InlineData("/%2e%2e%5coutside.txt")]
    public async Task Paths_that_climb_out_of_the_root_are_refused(string target)
    {
        string outside = Path.Combine(Path.GetDirectoryName(Root)!, "outside.txt");
        File.WriteAllText(outside, "SECRET");
        try
        {
            var (status, response) = await RawGetAsync(target);

            Assert.Equal(404, status);
            Assert.DoesNotContain("SECRET", response);
        }
        finally
        {
            File.Delete(outside);
        }
    }
}
