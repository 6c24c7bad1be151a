using System.Collections.Concurrent;
using Vorn.DevServer.Content;
using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Shell.Update;
using static Vorn.Shell.Update.EUpdateEvent;

namespace Vorn.Shell.Tests.Update;

/// <summary>The global region finds its version endpoint by pinging four list servers at once.</summary>
public sealed class UpdateManagerGlobalTests : UpdateManagerTestsBase
{
    private readonly List<ContentServer> _listServers = [];
    private readonly List<ConcurrentQueue<string>> _listRequests = [];

    public UpdateManagerGlobalTests()
    {
        for (int i = 0; i < 4; i++)
        {
            var log = new ConcurrentQueue<string>();
            string root = Directory.CreateDirectory(Path.Combine(Root, "list" + i)).FullName;
            ContentServer server = StartServer(root, log);
            server.VersionConfig = UpdateArchives.Config(Application.Identifier, "1.0.0", PackageRes);
            _listServers.Add(server);
            _listRequests.Add(log);
        }
    }

    private UpdateManager CreateGlobalManager() => CreateManager(m =>
    {
        m.Region = TargetRegion.Global;
        m.GlobalListServers = [.. _listServers.Select(s => s.BaseAddress.ToString().TrimEnd('/'))];
    });

    [Fact]
    public void When_the_third_server_answers_first_its_version_endpoint_is_used_for_the_rest_of_the_run()
    {
        foreach (int i in new[] { 0, 1, 3 })
            _listServers[i].Faults.Stall(pathPrefix: "/test/ping");

        UpdateManager manager = CreateGlobalManager();
        Assert.Equal("", manager.VersionURI);
        Assert.Equal(BaseUrl + "/global", manager.ResURL);
        RunToRest();

        Assert.Equal([StartGetVersion, IsUptodate], Events);
        string third = _listServers[2].BaseAddress.ToString().TrimEnd('/');
        Assert.Equal(third + "/clientversion", manager.VersionURI);
        Assert.Contains(_listRequests[2], r => r.StartsWith("GET /clientversion 200", StringComparison.Ordinal));

        // The late answers change nothing; a retry goes straight to the endpoint found.
        foreach (ContentServer server in _listServers)
            server.Faults.Release();
        StepUntil(() => _listRequests.Take(2).Concat(_listRequests.Skip(3)).All(q => q.Any(r => r.StartsWith("GET /test/ping", StringComparison.Ordinal))), "the late pings");
        Engine.Step(3);
        Assert.Equal([StartGetVersion, IsUptodate], Events);

        manager.StartUpdate();
        RunToRest();
        Assert.Equal(third + "/clientversion", manager.VersionURI);
        Assert.Equal(4, _listRequests.Sum(q => q.Count(r => r.StartsWith("GET /test/ping", StringComparison.Ordinal))));
        Assert.Equal(2, _listRequests[2].Count(r => r.StartsWith("GET /clientversion", StringComparison.Ordinal)));
    }

    [Fact]
    public void When_every_ping_fails_bad_network_is_broadcast_once()
    {
        foreach (ContentServer server in _listServers)
            server.Faults.FailNext(1, FailureMode.ServerError, "/test/ping");

        UpdateManager manager = CreateGlobalManager();
        RunToRest();
        Engine.Step(3);

        Assert.Equal([StartGetVersion, BadNetwork], Events);
        Assert.True(manager.CanRetry);
        Assert.Equal("", manager.VersionURI);
        Assert.StartsWith("HTTP/1.1 500", manager.Error);
        Assert.Equal(4, Engine.Captured.Messages(LogLevel.Error).Count(m => m.StartsWith("HTTP/1.1 500", StringComparison.Ordinal)));

        // The servers are back: the retry pings again and goes on.
        manager.StartUpdate();
        RunToRest();
        Assert.Equal([StartGetVersion, BadNetwork, StartGetVersion, IsUptodate], Events);
    }

    public override void Dispose()
    {
        foreach (ContentServer server in _listServers)
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }
}
