using System.Net;
using System.Text.Json;
using Vorn.DevServer.Content;

namespace Vorn.DevServer.Tests;

public sealed class EndpointTests : ServerTestBase
{
    [Fact]
    public async Task The_ping_answers_with_its_mark()
    {
        Assert.Equal("2", await Client.GetStringAsync("/test/ping?mark=2"));
    }

    [Fact]
    public async Task Reports_arrive_decoded_and_in_order()
    {
        string error = "Download http://x/a.zip?t=1&u=2, Error:Cannot resolve destination host + 100% fail";
        await Report("dev 1", "Pixel 7 & Co", "9", error);
        await Report("dev 1", "Pixel 7 & Co", "1", "Empty");

        var expected = new[]
        {
            new LogReport("dev 1", "Pixel 7 & Co", "9", error),
            new LogReport("dev 1", "Pixel 7 & Co", "1", "Empty"),
        };
        Assert.Equal(expected, Server.Reports);
        var listed = JsonSerializer.Deserialize<LogReport[]>(await Client.GetStringAsync("/reports"), JsonSerializerOptions.Web);
        Assert.Equal(expected, listed);
    }

    [Fact]
    public async Task A_report_without_some_keys_is_kept_with_those_missing()
    {
        using var response = await Client.GetAsync("/index.php/Api/maintain/gameLogRecord?actType=3");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(new LogReport(null, null, "3", null), Server.Reports.Single());
    }

    private async Task Report(string deviceId, string model, string act, string error)
    {
        string url = "/index.php/Api/maintain/gameLogRecord?deviceId=" + Uri.EscapeDataString(deviceId) +
                     "&deviceModel=" + Uri.EscapeDataString(model) + "&actType=" + act + "&params=" + Uri.EscapeDataString(error);
        using var response = await Client.GetAsync(url);
        response.EnsureSuccessStatusCode();
    }
}
