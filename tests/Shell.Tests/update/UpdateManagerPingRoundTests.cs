using System.Collections.Concurrent;
using Vorn.DevServer.Content;
using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Shell.Update;
using static Vorn.Shell.Update.EUpdateEvent;

namespace Vorn.Shell.Tests.Update;

/// <summary>A new round of global pings starts from zero failures, and answers of an earlier round count for nothing.</summary>
public sealed class UpdateManagerPingRoundTests : UpdateManagerTestsBase
{
    private readonly ContentServer _slow;
    private readonly ContentServer _failing;
    private readonly ConcurrentQueue<string> _slowRequests = new();

    public UpdateManagerPingRoundTests()
    {
        _slow = StartServer(Directory.CreateDirectory(Path.Combine(Root, "slow")).FullName, _slowRequests);
        _failing = StartServer(Directory.CreateDirectory(Path.Combine(Root, "failing")).FullName, new ConcurrentQueue<string>());
        _slow.VersionConfig = UpdateArchives.Config(Application.Identifier, "1.0.0", PackageRes);
    }

    public override void Dispose()
    {
        base.Dispose();
        Stop(_slow);
        Stop(_failing);
    }

    private static void Stop(ContentServer server) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private int PingFailures => Engine.Captured.Messages(LogLevel.Error).Count(m => m.StartsWith("HTTP/1.1 500", StringComparison.Ordinal));

    [Fact]
    public void A_second_round_is_not_failed_by_the_first_rounds_failures_nor_won_by_its_late_answer()
    {
        _slow.Faults.Stall(pathPrefix: "/test/ping");
        _failing.Faults.FailNext(2, FailureMode.ServerError, "/test/ping");
        UpdateManager manager = CreateManager(m =>
        {
            m.Region = TargetRegion.Global;
            m.GlobalListServers = [_slow.BaseAddress.ToString().TrimEnd('/'), _failing.BaseAddress.ToString().TrimEnd('/')];
        });
        StepUntil(() => PingFailures == 1, "the first round's failure");

        manager.CheckUpdate();
        StepUntil(() => PingFailures == 2, "the second round's failure");
        Engine.Step(3);
        Assert.DoesNotContain(BadNetwork, Events);

        _slow.Faults.Release();
        RunToRest();
        StepUntil(() => _slowRequests.Count(r => r.StartsWith("GET /test/ping", StringComparison.Ordinal)) == 2, "both late answers");
        Engine.Step(3);

        Assert.Equal([StartGetVersion, StartGetVersion, IsUptodate], Events);
        Assert.Equal(1, _slowRequests.Count(r => r.StartsWith("GET /clientversion", StringComparison.Ordinal)));
    }
}
