using System.Net;

namespace Vorn.DevServer.Tests;

public sealed class VersionConfigTests : ServerTestBase
{
    private const string Config = """[{"bundleId":"com.brenlo.vorn","appUrl":"https://store/x?a=1&b=2","note":"<b>'new'</b>"}]""";

    /// <summary>What the update client does to the text before it parses it, in its order.</summary>
    private static string ClientUnescape(string text) => text
        .Replace("&amp;", "&").Replace("&lt;", "<").Replace("&gt;", ">").Replace("&quot;", "\"").Replace("&#39;", "'");

    [Fact]
    public async Task The_file_in_the_root_is_served_escaped_and_the_client_gets_it_back()
    {
        File.WriteAllText(Path.Combine(Root, "clientversion.json"), Config);

        string body = await Client.GetStringAsync("/clientversion");

        Assert.Equal(
            "[{&quot;bundleId&quot;:&quot;com.brenlo.vorn&quot;,&quot;appUrl&quot;:&quot;https://store/x?a=1&amp;b=2&quot;," +
            "&quot;note&quot;:&quot;&lt;b&gt;&#39;new&#39;&lt;/b&gt;&quot;}]",
            body);
        Assert.Equal(Config, ClientUnescape(body));
    }

    [Fact]
    public async Task A_rewritten_file_is_served_at_once_and_a_config_set_in_code_wins()
    {
        string file = Path.Combine(Root, "clientversion.json");
        File.WriteAllText(file, "[1]");
        Assert.Equal("[1]", await Client.GetStringAsync("/clientversion"));
        File.WriteAllText(file, "[2]");
        Assert.Equal("[2]", await Client.GetStringAsync("/clientversion"));

        Server.VersionConfig = "[3]";

        Assert.Equal("[3]", await Client.GetStringAsync("/clientversion?t=1"));
    }

    [Fact]
    public async Task No_configuration_is_not_found()
    {
        using var response = await Client.GetAsync("/clientversion");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
