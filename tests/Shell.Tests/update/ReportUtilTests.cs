using Vorn.DevServer.Content;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Shell.Update;

namespace Vorn.Shell.Tests.Update;

public sealed class ReportUtilTests : WebDownloaderTestsBase
{
    private readonly ReportUtil _reporter;

    public ReportUtilTests()
    {
        Application.Configure(new ApplicationSetup
        {
            PackagePath = Root,
            PersistentDataPath = Root,
            DeviceId = "id 7&x=1",
            DeviceModel = "Phone/9 +",
        });
        _reporter = new GameObject("Report").AddComponent<ReportUtil>();
        _reporter.ListServerA = BaseUrl;
    }

    public override void Dispose()
    {
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Application.Configure(ApplicationSetup.Default());
        base.Dispose();
    }

    private void WaitForReports(int count) => StepUntil(() => Server.Reports.Count >= count);

    [Theory]
    [InlineData("", "Empty")]
    [InlineData(null, "Empty")]
    [InlineData("Md5 Mismatch: a b&c.ab", "Md5 Mismatch: a b&c.ab")]
    [InlineData("100% sure? x=1&y=2+3 #4 \u00e9", "100% sure? x=1&y=2+3 #4 \u00e9")]
    public void A_report_carries_the_device_the_event_number_and_the_error_text_intact(string? error, string expected)
    {
        Engine.Step();
        _reporter.Report(EUpdateEvent.UpdateFailed, error);
        WaitForReports(1);

        Assert.Equal([new LogReport("id 7&x=1", "Phone/9 +", "9", expected)], Server.Reports);
    }

    [Fact]
    public void Without_a_manager_the_error_text_is_empty()
    {
        Engine.Step();
        _reporter.Report(EUpdateEvent.StartGetVersion);
        WaitForReports(1);

        Assert.Equal("Empty", Assert.Single(Server.Reports).Params);
    }

    [Fact]
    public void With_no_network_nothing_is_sent()
    {
        Engine.Step();
        Application.InternetReachability = NetworkReachability.NotReachable;
        _reporter.Report(EUpdateEvent.BadNetwork, "offline");
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        _reporter.Report(EUpdateEvent.StartGetVersion, "");
        WaitForReports(1);
        Engine.Step(5);

        Assert.Equal("1", Assert.Single(Server.Reports).ActType);
    }

    [Fact]
    public void A_report_before_the_first_frame_is_dropped()
    {
        Assert.Null(_reporter.ReportURL);
        _reporter.Report(EUpdateEvent.StartGetVersion, "");
        Engine.Step();
        _reporter.Report(EUpdateEvent.IsUptodate, "");
        WaitForReports(1);
        Engine.Step(5);

        Assert.Equal("3", Assert.Single(Server.Reports).ActType);
        Assert.Equal(BaseUrl + ReportUtil.ReportPath, _reporter.ReportURL);
    }

    [Fact]
    public async Task Several_reports_may_be_in_flight_at_once()
    {
        Engine.Step();
        Server.Faults.Stall();
        _reporter.Report(EUpdateEvent.StartGetVersion, "");
        _reporter.Report(EUpdateEvent.IsUptodate, "");
        // Both are held by the server at the same time before either is answered.
        await Server.Faults.WaitUntilHeldAsync().WaitAsync(TimeSpan.FromSeconds(10));
        await Server.Faults.WaitUntilHeldAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Server.Faults.Release();
        WaitForReports(2);

        Assert.Equal(["1", "3"], Server.Reports.Select(r => r.ActType).Order());
    }

    [Fact]
    public void An_unset_log_server_switches_reporting_off()
    {
        _reporter.ListServerA = "";
        Engine.Step();
        _reporter.Report(EUpdateEvent.StartGetVersion, "");
        Engine.Step(5);

        Assert.Null(_reporter.ReportURL);
        Assert.Empty(Server.Reports);
    }

    [Fact]
    public void A_log_server_the_scene_leaves_empty_comes_from_the_package_settings()
    {
        File.WriteAllText(Path.Combine(Root, UpdateServerSettings.FileName), "{\"servers\":{\"listA\":\"" + BaseUrl + "\"}}");
        _reporter.ListServerA = "";
        Engine.Step();

        Assert.Equal(BaseUrl + ReportUtil.ReportPath, _reporter.ReportURL);
    }

    [Theory]
    [InlineData(true, TargetRegion.Global, "intranet")]
    [InlineData(true, TargetRegion.Mirvane, "intranet")]
    [InlineData(false, TargetRegion.Mirvane, "a")]
    [InlineData(false, TargetRegion.Global, "global")]
    [InlineData(false, TargetRegion.None, "b")]
    [InlineData(false, TargetRegion.ZhTw, "b")]
    public void The_log_server_follows_the_managers_set_up(bool isIntranet, TargetRegion region, string expected)
    {
        _reporter.IntranetLogServer = "intranet";
        _reporter.ListServerA = "a";
        _reporter.GlobalLogServer = "global";
        _reporter.ListServerB = "b";

        Assert.Equal(expected, _reporter.LogServer(isIntranet, region));
    }

    [Fact]
    public void The_live_reporter_is_registered_until_destroyed()
    {
        Assert.Same(_reporter, ReportUtil.Get());
        EngineObject.DestroyImmediate(_reporter.GameObject);
        Assert.Null(ReportUtil.Get());
    }
}
