using System.Collections;
using System.Globalization;
using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Engine.Settings;
using Vorn.Shell.Core;
using Vorn.Shell.Sdk;
using EngineWebRequest = Vorn.Engine.Networking.WebRequest;

namespace Vorn.Shell.Update;

// Endpoints, the version configuration, the global ping, and the client and resource checks up to the probe.
public partial class UpdateManager
{
    /// <summary>Time limit of the archive probe and of each ping, in seconds.</summary>
    public const int ProbeTimeoutSeconds = 8;

    /// <summary>Archive server of the studio network; "" takes the package's setting.</summary>
    public string IntranetArchiveServer = "";

    /// <summary>Version server of the studio network; "" takes the package's setting.</summary>
    public string IntranetVersionServer = "";

    /// <summary>Public archive server; "" takes the package's setting.</summary>
    public string PublicArchiveServer = "";

    /// <summary>List server A (version endpoint of <see cref="TargetRegion.Mirvane"/>); "" takes the package's setting.</summary>
    public string ListServerA = "";

    /// <summary>List server B (version endpoint of <see cref="TargetRegion.None"/> and <see cref="TargetRegion.ZhTw"/>); "" takes the package's setting.</summary>
    public string ListServerB = "";

    /// <summary>
    /// The global list servers in ping order (North America, Europe, Japan, Korea); empty takes the package's
    /// setting.
    /// </summary>
    public string[] GlobalListServers = [];

    // The global ping's counters (_domainError, _domainCount, _domainIndex) and its rounds.
    private readonly PingRound _listServerPing = new();

    private void FillServerDefaults()
    {
        if (IntranetArchiveServer.Length > 0 && IntranetVersionServer.Length > 0 && PublicArchiveServer.Length > 0
            && ListServerA.Length > 0 && ListServerB.Length > 0 && GlobalListServers.Length > 0)
            return;
        UpdateServerSettings defaults = UpdateServerSettings.FromPackage();
        IntranetArchiveServer = Or(IntranetArchiveServer, defaults.intranetArchive);
        IntranetVersionServer = Or(IntranetVersionServer, defaults.intranetVersion);
        PublicArchiveServer = Or(PublicArchiveServer, defaults.publicArchive);
        ListServerA = Or(ListServerA, defaults.listA);
        ListServerB = Or(ListServerB, defaults.listB);
        if (GlobalListServers.Length == 0)
            GlobalListServers = defaults.globalList;

        static string Or(string own, string fallback) => own.Length > 0 ? own : fallback;
    }

    private void ComputeEndpoints()
    {
        string region = Region.ToString().ToLowerInvariant();
        if (IsIntranet)
        {
            ResURL = IntranetArchiveServer + "/slg_update/" + region;
            VersionURI = IntranetVersionServer + "/clientversion";
            return;
        }
        switch (Region)
        {
            case TargetRegion.Mirvane:
                ResURL = PublicArchiveServer + "/" + region;
                VersionURI = ListServerA + "/clientversion";
                break;
            case TargetRegion.Global:
                ResURL = PublicArchiveServer + "/global";
                VersionURI = "";
                break;
            default:
                ResURL = PublicArchiveServer + "/" + region;
                VersionURI = ListServerB + "/clientversion";
                break;
        }
    }

    private void PingListServers()
    {
        if (GlobalListServers.Length == 0)
        {
            // No server to ask counts as none answering.
            Error = "No global list server is set";
            BroadcastEvent(EUpdateEvent.BadNetwork);
            return;
        }
        // The ping's time limit is not fixed by the protocol; the probe's keeps a dead server from holding the
        // round open for ever.
        string[] servers = GlobalListServers;
        _listServerPing.Start(this, servers, ProbeTimeoutSeconds,
            index =>
            {
                VersionURI = string.Format("{0}/clientversion", servers[index]);
                DownloadVersionConfig();
            },
            error =>
            {
                Error = error;
                BroadcastEvent(EUpdateEvent.BadNetwork);
            });
    }

    private void DownloadVersionConfig()
    {
        WebDownloader? downloader = WebDownloader.Get();
        if (downloader is null)
        {
            Error = "No web downloader in the scene";
            BroadcastEvent(EUpdateEvent.GetVersionFailed);
            return;
        }
        downloader.DownloadText(PathUtil.GetDownloadUri(VersionURI), OnVersionConfig);
    }

    private void OnVersionConfig(string text)
    {
        if (text == WebDownloader.ErrorText)
        {
            BroadcastEvent(EUpdateEvent.GetVersionFailed);
            return;
        }
        try
        {
            text = text.Replace("&amp;", "&").Replace("&lt;", "<").Replace("&gt;", ">").Replace("&quot;", "\"")
                .Replace("&#39;", "'");
            VersionInfos infos = VersionInfos.Parse(text);
            string identifier = IsIntranet ? Region.ToString() : Application.Identifier;
            VersionInfo? match = infos.versions.Find(v => string.Equals(v.bundleId, identifier, StringComparison.Ordinal));
            if (match is not null)
            {
                _remoteVersion = match;
                SharedDefine.AppURL = match.appUrl;
                SDKPlugin.setReview(string.Equals(match.review, Application.Version, StringComparison.Ordinal));
                SDKPlugin.setServer(match.server);
            }
        }
        catch (Exception e)
        {
            Error = e.Message;
            Log.Error(string.Format("Parse update config Failed! ({0})", e.Message));
        }
        if (_remoteVersion is not null)
            CheckClient(_remoteVersion);
        else
            BroadcastEvent(EUpdateEvent.GetVersionFailed);
    }

    private void CheckClient(VersionInfo remote)
    {
        if (SDKPlugin.IsReview)
        {
            BroadcastEvent(EUpdateEvent.IsUptodate);
            return;
        }
        int order;
        try
        {
            order = DottedVersion.Compare(remote.version, Application.Version);
        }
        catch (FormatException e)
        {
            VersionFailed(e);
            return;
        }
        Util.IsClientNewerThanServer = order < 0;
        if (order <= 0)
        {
            CheckRes(remote);
            return;
        }
        if (remote.appUrl.Length == 0)
            Log.Error(string.Format("Require App URL: {0}", remote.bundleId));
        BroadcastEvent(EUpdateEvent.NeedUpdateApp);
    }

    private void CheckRes(VersionInfo remote)
    {
        int order;
        try
        {
            order = DottedVersion.Compare(remote.res, _curResVersion);
        }
        catch (FormatException e)
        {
            VersionFailed(e);
            return;
        }
        if (order <= 0)
        {
            BroadcastEvent(EUpdateEvent.IsUptodate);
            return;
        }
        SetArchive(string.Format("update_{0}_{1}.zip", _curResVersion, remote.res));
        _remoteZipUrl = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}/{4}?t={5}", ResURL,
            PathUtil.TargetPlatform, InternalVersion, remote.res, _zipFileName, PathUtil.CacheBustingNumber);
        PersistentSettings.SetString(ZipFileNameKey, _zipFileName);
        StartCoroutine(ProbeArchive());
    }

    private void VersionFailed(FormatException e)
    {
        Error = e.Message;
        BroadcastEvent(EUpdateEvent.GetVersionFailed);
    }

    private IEnumerator ProbeArchive()
    {
        UpdateProgress.sizeDownloaded = 0;
        UpdateProgress.sizeToDownload = 0;
        using (EngineWebRequest request = EngineWebRequest.Head(_remoteZipUrl))
        {
            request.TimeoutSeconds = ProbeTimeoutSeconds;
            yield return request.Send();
            if (request.Error is { } error)
            {
                Log.Error(string.Format("Download {0}, Error:{1}", _remoteZipUrl, error));
                Error = error;
            }
            else
            {
                try
                {
                    UpdateProgress.sizeDownloaded = PartialArchive.Reconcile(_localZipPath, request,
                        _remoteVersion?.archives.GetValueOrDefault(_zipFileName));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    Error = e.Message;
                }
                if (long.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.Integer,
                        CultureInfo.InvariantCulture, out long length))
                    UpdateProgress.sizeToDownload = length;
            }
        }

        long remaining = UpdateProgress.sizeToDownload - UpdateProgress.sizeDownloaded;
        if (Error.Length > 0)
            BroadcastEvent(EUpdateEvent.UpdateFailed);
        else if (!HasEnoughSpace(Triple(remaining)))
            BroadcastEvent(EUpdateEvent.ShortOfSpace);
        else if (remaining <= 0)
            StartUnzipRes();
        else if (Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork
                 || remaining < _requireTipSize)
            StartDownloadRes();
        else
            BroadcastEvent(EUpdateEvent.NeedUpdateRes);
    }
}
