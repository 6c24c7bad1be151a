using System.Collections;
using System.Globalization;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using EngineWebRequest = Vorn.Engine.Networking.WebRequest;

namespace Vorn.Shell.Update;

/// <summary>
/// Reports every update event to the publisher's usage log with one GET request, so operators see how far
/// devices get and why they fail. Fire-and-forget: nothing waits for a report and its outcome is ignored.
/// Main thread; several reports may be in flight at once.
/// </summary>
public class ReportUtil : Behaviour
{
    /// <summary>The log endpoint's path and query after the log server's address.</summary>
    public const string ReportPath = "/index.php/Api/maintain/gameLogRecord?deviceId={0}&deviceModel={1}&actType={2}&params={3}";

    private static ReportUtil? s_instance;

    // The four log server addresses (scheme, host and port, no final "/") are settings of the scene object or
    // the application's set-up; none is built in. One left empty switches reporting off for that set-up.

    /// <summary>Log server of the studio network, used whenever the update manager is set to the intranet.</summary>
    public string IntranetLogServer = "";

    /// <summary>Log server of the <see cref="TargetRegion.Mirvane"/> region: the host of its version endpoint.</summary>
    public string ListServerA = "";

    /// <summary>Log server of the <see cref="TargetRegion.Global"/> region.</summary>
    public string GlobalLogServer = "";

    /// <summary>Log server of the <see cref="TargetRegion.None"/> and <see cref="TargetRegion.ZhTw"/> regions: the host of their version endpoint.</summary>
    public string ListServerB = "";

    /// <summary>The request template (log server + <see cref="ReportPath"/>); null until chosen before the first frame.</summary>
    public string? ReportURL;

    private string _deviceId = "";
    private string _deviceModel = "";

    /// <summary>The live reporter, or null.</summary>
    public static ReportUtil? Get() => s_instance;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this)
            s_instance = null;
    }

    protected override void Start()
    {
        FillEmptyServersFromPackage();
        _deviceId = Application.DeviceUniqueIdentifier;
        _deviceModel = Application.DeviceModel;
        // A scene without an update manager reports as the manager's defaults would (public servers, Mirvane).
        UpdateManager? manager = UpdateManager.Get();
        string server = LogServer(manager?.IsIntranet ?? false, manager?.Region ?? TargetRegion.Mirvane);
        if (server.Length > 0)
            ReportURL = server + ReportPath;
    }

    /// <summary>Log servers the scene leaves empty come from the package's server settings, as the update's do.</summary>
    private void FillEmptyServersFromPackage()
    {
        if (IntranetLogServer.Length > 0 && ListServerA.Length > 0 && GlobalLogServer.Length > 0 && ListServerB.Length > 0)
            return;
        UpdateServerSettings settings = UpdateServerSettings.FromPackage();
        if (IntranetLogServer.Length == 0)
            IntranetLogServer = settings.intranetLog;
        if (ListServerA.Length == 0)
            ListServerA = settings.listA;
        if (GlobalLogServer.Length == 0)
            GlobalLogServer = settings.globalLog;
        if (ListServerB.Length == 0)
            ListServerB = settings.listB;
    }

    /// <summary>The log server address for a set-up; "" when that address is not configured.</summary>
    public string LogServer(bool isIntranet, TargetRegion region)
    {
        if (isIntranet)
            return IntranetLogServer;
        return region switch
        {
            TargetRegion.Mirvane => ListServerA,
            TargetRegion.Global => GlobalLogServer,
            _ => ListServerB,
        };
    }

    /// <summary>
    /// Reports <paramref name="evt"/> with the update manager's current error text. Does nothing without a
    /// reachable network, or before the template is chosen (an event in the frame the reporter was created
    /// in is dropped).
    /// </summary>
    public void Report(EUpdateEvent evt) => Report(evt, UpdateManager.Get()?.Error);

    /// <summary>Reports <paramref name="evt"/> with <paramref name="error"/> as its "params".</summary>
    internal void Report(EUpdateEvent evt, string? error)
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable || ReportURL is null)
            return;
        StartCoroutine(Reporting(FillTemplate(evt, error)));
    }

    /// <summary>The template filled for one event, every value percent-encoded.</summary>
    internal string FillTemplate(EUpdateEvent evt, string? error) => string.Format(CultureInfo.InvariantCulture, ReportURL!,
        Uri.EscapeDataString(_deviceId),
        Uri.EscapeDataString(_deviceModel),
        ((int)evt).ToString(CultureInfo.InvariantCulture),
        Uri.EscapeDataString(string.IsNullOrEmpty(error) ? "Empty" : error));

    /// <summary>A report nobody answers is dropped after this long rather than held open for the whole run.</summary>
    internal const int ReportTimeoutSeconds = 15;

    private static IEnumerator Reporting(string url)
    {
        using EngineWebRequest request = EngineWebRequest.Get(url);
        request.TimeoutSeconds = ReportTimeoutSeconds;
        yield return request.Send();
    }
}
