using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Shell.Sdk;
using Vorn.Shell.Tests.Strings;

namespace Vorn.Shell.Tests.Sdk;

public sealed class SDKPluginTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private TempPackage _package = new();

    public void Dispose()
    {
        _package.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Without_the_sdk_every_query_answers_its_default()
    {
        SDKPlugin.setIsShowDebug(true);

        Assert.Equal(Application.GetFreeSpace(Application.PersistentDataPath), SDKPlugin.getFreeSpace());
        Assert.Equal("zh_CN", SDKPlugin.getLanguage());
        Assert.Equal("", SDKPlugin.getDeviceId());
        Assert.Equal("", SDKPlugin.getAccountNames());
        Assert.Equal("", SDKPlugin.getInitAccountInfo());
        Assert.Equal("", SDKPlugin.getCountry());
        Assert.Equal("", SDKPlugin.getProductsBySku("gem_100"));
        Assert.Null(SDKPlugin.loadABbyByte("src.ab"));
        Assert.False(SDKPlugin.isHasLiuHai());
        Assert.False(SDKPlugin.getIsShowDebugUI());
    }

    [Fact]
    public void Without_the_sdk_the_session_values_are_still_stored()
    {
        SDKPlugin.doLogin("s1", "p1", "u1");
        Assert.Equal(("s1", "p1", "u1"), (SDKPlugin.Sid, SDKPlugin.Pid, SDKPlugin.Uid));

        SDKPlugin.doCreateRole("s2", "p2", "u2");
        Assert.Equal(("s2", "p2", "u2"), (SDKPlugin.Sid, SDKPlugin.Pid, SDKPlugin.Uid));

        SDKPlugin.setRegion(3);
        SDKPlugin.setServer(7);
        SDKPlugin.setReview(true);
        Assert.Equal((3, 7, true), (SDKPlugin.Region, SDKPlugin.Server, SDKPlugin.IsReview));
        SDKPlugin.setReview(false);
        SDKPlugin.setRegion(0);
    }

    [Fact]
    public void User_centre_bug_report_market_and_debug_lines_are_logged()
    {
        SDKPlugin.userCenter();
        SDKPlugin.bugReport();
        SDKPlugin.goToMaket("com.brenlo.vorn_exchange", "com.android.vending");
        SDKPlugin.DebugLog("from the scripts");

        Assert.Equal(
            ["userCenter", "bugReport", "appPkg:com.brenlo.vorn_exchange", "from the scripts"],
            _engine.Captured.Messages(LogLevel.Info));
    }

    [Fact]
    public void With_the_sdk_calls_carry_their_java_arguments_and_results_pass_through()
    {
        byte[] bundle = [1, 2, 3];
        var bridge = new RecordingBridge { Answers = { ["getFreeSpace"] = 1234L, ["LoadAB"] = bundle } };
        SDKPlugin.Attach(bridge);

        SDKPlugin.doLogin("s", "p", "u");
        SDKPlugin.setSystempush(true);
        SDKPlugin.setRegion(2);
        SDKPlugin.goToMaket("com.game", "com.store");

        Assert.Equal(1234L, SDKPlugin.getFreeSpace());
        Assert.Same(bundle, SDKPlugin.loadABbyByte("src.ab"));
        Assert.False(SDKPlugin.isHasLiuHai());
        Assert.Equal(
            [("doLogin", ["s", "p", "u"]), ("setSystempush", [true]), ("setRegion", [2]), ("market", ["com.game", "com.store"]),
             ("getFreeSpace", []), ("LoadAB", ["src.ab"])],
            bridge.Calls.Select(c => (c.Method, c.Args)));
        SDKPlugin.setRegion(0);
    }

    [Fact]
    public void With_the_sdk_the_debug_flag_is_kept()
    {
        SDKPlugin.Attach(new RecordingBridge());

        SDKPlugin.setIsShowDebug(true);
        Assert.True(SDKPlugin.getIsShowDebugUI());
        SDKPlugin.setIsShowDebug(false);
        Assert.False(SDKPlugin.getIsShowDebugUI());
    }

    [Fact]
    public void A_failing_account_query_is_logged_and_answers_empty()
    {
        SDKPlugin.Attach(new RecordingBridge { Answers = { ["getAccountNames"] = new InvalidOperationException("no accounts permission") } });

        Assert.Equal("", SDKPlugin.getAccountNames());
        Assert.Equal(["[SDKPlugin]:no accounts permission"], _engine.Captured.Messages(LogLevel.Info));
    }

    [Fact]
    public void In_the_editor_the_market_page_is_not_opened()
    {
        _package.Dispose();
        _package = new TempPackage(PlatformKind.Editor);
        var bridge = new RecordingBridge();
        SDKPlugin.Attach(bridge);

        SDKPlugin.goToMaket("com.game", "com.store");

        Assert.Empty(bridge.Calls);
        Assert.Equal(["appPkg:com.game"], _engine.Captured.Messages(LogLevel.Info));
    }
}
