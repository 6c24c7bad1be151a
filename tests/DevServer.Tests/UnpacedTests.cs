namespace Vorn.DevServer.Tests;

/// <summary>The default server: a rate of 0 sends bodies without ever waiting.</summary>
public sealed class UnpacedTests : ServerTestBase
{
    [Fact]
    public async Task A_server_without_a_rate_sends_bodies_without_waiting()
    {
        byte[] archive = Enumerable.Range(0, 2_000_000).Select(i => (byte)(i * 31)).ToArray();
        File.WriteAllBytes(Path.Combine(Root, "update.zip"), archive);

        Assert.Equal(archive, await Client.GetByteArrayAsync("/update.zip"));
        Assert.Equal(0, Server.BytesPerSecond);
        Assert.Equal(0, Server.PacedWaits);
    }
}
