using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Engine.Settings;
using Vorn.Shell.Core;
using Vorn.Shell.Lua;
using Vorn.Shell.Sdk;
using Vorn.Shell.Strings;

namespace Vorn.Shell.Update;

/// <remarks>
/// Version check, archive download with resume, unpacking and verification, each step announced as an
/// <see cref="EUpdateEvent"/>. Main thread, except the unzip and check workers, which meet it through completion
/// flags polled once per frame. The archive unpacks into a staging folder inside the cache and is checked there;
/// only a passed check moves the files to where the bundle manager loads from, under a journal that the next
/// start rolls forward after a kill, with "update.txt" last. So the cache root only ever holds verified files
/// under the manifest that names them, and a verified earlier update outlives a failed later one. The persistent
/// flags "IsUnzipping" and "IsChckingMd5" send the next start back into the unpack or the check of the staging
/// folder, unless the version in effect has since moved on (a package upgraded over it).
/// </remarks>
public partial class UpdateManager
{
    /// <summary>Persistent key: 1 while an archive is being unpacked.</summary>
    public const string IsUnzippingKey = "IsUnzipping";

    /// <summary>Persistent key: the file name of the archive in the update cache.</summary>
    public const string ZipFileNameKey = "ZipFileName";

    /// <summary>Persistent key: 1 while the unpacked files are being verified.</summary>
    public const string IsChckingMd5Key = "IsChckingMd5";

    /// <summary>The folder inside the update cache that an archive unpacks into and is checked in.</summary>
    public const string StagingFolderName = ".staging";

    /// <summary>
    /// The journal file inside the update cache: while it exists, the staged files passed their check and are
    /// being moved into place; the next start finishes the move.
    /// </summary>
    public const string CommitJournalFileName = ".update-journal";

    /// <summary>Below this remaining size an archive is downloaded over mobile data without asking (10 MiB).</summary>
    public const long RequireTipSize = 10 * 1024 * 1024;

    /// <summary>Free space that must remain in any case (50 MiB).</summary>
    public const long MinFreeSpace = 50 * 1024 * 1024;

    // How long destruction waits for a stopped worker: one entry or one file, as long as it takes to finish.
    private static readonly TimeSpan s_workerStopWait = TimeSpan.FromSeconds(10);

    private static UpdateManager? s_instance;

    /// <summary>Copied into <see cref="Util.InternalVersion"/> on creation.</summary>
    public string InternalVersion = "1.0.0";

    /// <summary>Which servers to use.</summary>
    public TargetRegion Region = TargetRegion.Mirvane;

    /// <summary>Use the development servers of the studio network.</summary>
    public bool IsIntranet;

    /// <summary>Handed to the SDK bridge on creation.</summary>
    public bool ShowDebugUI;

    /// <summary>The version endpoint; computed on creation ("" in the global region until a list server answered).</summary>
    public string VersionURI = "";

    /// <summary>The archive base URL; computed on creation.</summary>
    public string ResURL = "";

    private readonly long _requireTipSize = RequireTipSize;
    private string _curResVersion = "0";
    private string _cacheFolder = "";
    private VersionInfo? _remoteVersion;
    private string _zipFileName = "";
    private string _remoteZipUrl = "";
    private string _localZipPath = "";
    private bool _checkVerAgain;
    private string _error = "";

    /// <summary>The live manager, or null.</summary>
    public static UpdateManager? Get() => s_instance;

    /// <summary>The matched entry of the version configuration; kept across retries.</summary>
    public VersionInfo? RemoteVersion => _remoteVersion;

    /// <summary>The progress record the progress screen reads every frame.</summary>
    public UpdateProgressInfo UpdateProgress { get; } = new();

    /// <summary>
    /// The last failure's message; "" when there is none. The workers write it; the main thread reads it after it
    /// saw their completion flag.
    /// </summary>
    public string Error
    {
        get => _error;
        set => _error = value;
    }

    /// <summary>Whether <see cref="StartUpdate"/> may be called again (after a retryable failure).</summary>
    public bool CanRetry { get; private set; }

    protected override void Awake()
    {
        s_instance = this;
        Util.InternalVersion = InternalVersion;
        SDKPlugin.setIsShowDebug(ShowDebugUI);
        SDKPlugin.setRegion((int)Region);
        SDKPlugin.setAvatarSavePath(Util.AvatarIconPath);
        FillServerDefaults();
        ComputeEndpoints();
        GameStrings.LoadCategory("update");
    }

    protected override void Start()
    {
        FitScreen();
        // The engine's loop keeps running in the background on its own; only the frame rate is set here.
        Screen.TargetFrameRate = 30;
        CanRetry = false;
        SDKPlugin.setLanguage(Util.getLanguageKey());
        try
        {
            _cacheFolder = CachedFileFolder();
            // A move into place that a kill interrupted is finished before the version in effect is read.
            UpdateStaging.RollForward(_cacheFolder);
            _curResVersion = Util.GetResVersion();
            if (Directory.Exists(_cacheFolder) && File.Exists(ManifestPath)
                && DottedVersion.Compare(GetResVersionInApp(), _curResVersion) > 0)
            {
                try
                {
                    Directory.Delete(_cacheFolder, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Exception(e, "Delete " + _cacheFolder);
                }
                // With the cache gone the package's version is the one in effect; keeping the cache's would ask
                // the server for an archive from that old version, which the package has already overtaken.
                _curResVersion = Util.GetResVersion();
            }
        }
        catch (Exception e)
        {
            Error = e.Message;
            BroadcastEvent(EUpdateEvent.ShortOfSpace);
            return;
        }
        StartUpdate();
    }

    protected override void Update()
    {
        if (_isDownloadingZip)
        {
            if (_zipHandler is { } handler)
            {
                UpdateProgress.sizeDownloaded = handler.CurrentSize;
                UpdateProgress.progress = handler.DownloadProgress;
                UpdateProgress.speed = handler.Speed;
            }
            return;
        }
        if (Volatile.Read(ref _isUnzipComplete))
        {
            _isUnzipComplete = false;
            OnUnzipFinished();
        }
        else if (Volatile.Read(ref _isMd5Complete))
        {
            _isMd5Complete = false;
            OnMd5Finished();
        }
    }

    protected override void OnDestroy()
    {
        // A stopped worker reports nothing; the persistent flags make the next start redo its step.
        if ((_unzipThread is not null && !Volatile.Read(ref _isUnzipComplete))
            || (_md5Thread is not null && !Volatile.Read(ref _isMd5Complete)))
            _workerStop.Cancel();
        // A worker stops at its next entry or file, and a move into place runs to its end; waiting for that keeps
        // a later manager in this process from working on the same staging folder at the same time.
        _unzipThread?.Join(s_workerStopWait);
        _md5Thread?.Join(s_workerStopWait);
        _isDownloadingZip = false;
        _zipHandler = null;
        if (_zipRequest is not null)
        {
            _zipRequest.Abort();
            _zipRequest.Dispose();
            _zipRequest = null;
        }
        if (s_instance == this)
            s_instance = null;
    }

    /// <summary>
    /// (Re)starts the update: finishes an unpack or a verification that an earlier run left unfinished, or else
    /// runs the version check. The retry control calls it when <see cref="CanRetry"/> is set.
    /// </summary>
    public void StartUpdate()
    {
        CanRetry = false;
        if (!FinishCommit())
            return;
        if (PersistentSettings.GetInt(IsUnzippingKey) == 1)
        {
            SetArchive(PersistentSettings.GetString(ZipFileNameKey));
            if (File.Exists(_localZipPath) && IsFromVersionInEffect(_zipFileName))
            {
                _checkVerAgain = true;
                StartUnzipRes();
                return;
            }
            // Gone, or left from before the version in effect changed (a package upgraded over it): nothing of
            // it is owed any more. The staged files go before the flag: a kill in between still finds work owed.
            DeleteArchive();
            DiscardStaging();
            PersistentSettings.SetInt(IsUnzippingKey, 0);
        }
        else if (PersistentSettings.GetInt(IsChckingMd5Key) == 1)
        {
            // The unpack finished before the check was interrupted, so its archive is spent.
            SetArchive(PersistentSettings.GetString(ZipFileNameKey));
            DeleteArchive();
            if (File.Exists(UpdateStaging.ManifestPath(_cacheFolder)) && IsFromVersionInEffect(_zipFileName))
            {
                CheckMd5();
                return;
            }
            // Nothing staged (the move into place already finished, or the cache was removed since) or staged
            // for a version no longer in effect: a fresh version check decides.
            DiscardStaging();
            PersistentSettings.SetInt(IsChckingMd5Key, 0);
        }
        CheckUpdate();
    }

    /// <summary>The version check: from the version configuration to the client and resource checks.</summary>
    public void CheckUpdate()
    {
        Error = "";
        PersistentSettings.SetInt(IsUnzippingKey, 0);
        PersistentSettings.SetInt(IsChckingMd5Key, 0);
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            BroadcastEvent(EUpdateEvent.BadNetwork);
            return;
        }
        BroadcastEvent(EUpdateEvent.StartGetVersion);
        RemoveOldVersions();
        if (Region == TargetRegion.Global && VersionURI.Length == 0)
        {
            PingListServers();
            return;
        }
        DownloadVersionConfig();
    }

    private string ManifestPath => Path.Combine(_cacheFolder, UpdateManifest.FileName);

    /// <summary>Whether there is room for <paramref name="bytes"/> more: free space strictly above the larger of it and 50 MiB.</summary>
    private static bool HasEnoughSpace(long bytes) => SDKPlugin.getFreeSpace() > Math.Max(bytes, MinFreeSpace);

    /// <summary>Three times <paramref name="bytes"/>, held at the largest value instead of wrapping.</summary>
    private static long Triple(long bytes) => bytes > long.MaxValue / 3 ? long.MaxValue : bytes * 3;

    private void BroadcastEvent(EUpdateEvent evt)
    {
        Log.Info(evt.ToString());
        if (evt is EUpdateEvent.GetVersionFailed or EUpdateEvent.UpdateFailed or EUpdateEvent.ShortOfSpace
            or EUpdateEvent.BadNetwork)
            CanRetry = true;
        Messenger.Broadcast((int)evt);
        ReportUtil.Get()?.Report(evt);
    }

    private void SetArchive(string fileName)
    {
        _zipFileName = fileName;
        _localZipPath = Path.Combine(_cacheFolder, fileName);
    }

    private void DeleteArchive()
    {
        try
        {
            if (_zipFileName.Length > 0 && File.Exists(_localZipPath))
                File.Delete(_localZipPath);
            if (_zipFileName.Length > 0)
                ArchiveValidator.Delete(_localZipPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, "Delete " + _localZipPath);
        }
    }

    /// <summary>
    /// Whether the archive <paramref name="fileName"/> ("update_{from}_{to}.zip") updates from the version in
    /// effect; one from another version was left by an earlier package and must not be laid over this one.
    /// </summary>
    private bool IsFromVersionInEffect(string fileName) =>
        fileName.StartsWith("update_" + _curResVersion + "_", StringComparison.Ordinal)
        && fileName.EndsWith(".zip", StringComparison.Ordinal);

    /// <summary>
    /// Finishes a move into place that an earlier attempt left half-done; false (with <see cref="EUpdateEvent.ShortOfSpace"/>
    /// broadcast, as for any failure to prepare the cache) when it cannot.
    /// </summary>
    private bool FinishCommit()
    {
        try
        {
            if (UpdateStaging.RollForward(_cacheFolder))
                _curResVersion = Util.GetResVersion();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error = e.Message;
            Log.Error(string.Format("Commit {0}, Error:{1}", UpdateStaging.JournalPath(_cacheFolder), e.Message));
            BroadcastEvent(EUpdateEvent.ShortOfSpace);
            return false;
        }
    }

    /// <summary>Removes the staging folder; a failure is logged, and the next unpack tries again.</summary>
    private void DiscardStaging()
    {
        try
        {
            UpdateStaging.Discard(_cacheFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, "Delete " + UpdateStaging.Folder(_cacheFolder));
        }
    }

    private void RemoveOldVersions()
    {
        try
        {
            string? updates = Path.GetDirectoryName(_cacheFolder);
            if (string.IsNullOrEmpty(updates) || !Directory.Exists(updates))
                return;
            string[] folders = Directory.GetDirectories(updates);
            if (folders.Length < 2)
                return;
            foreach (string folder in folders)
            {
                if (Path.GetFileName(folder) != InternalVersion)
                    Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, "Remove old versions");
        }
    }

    // Phones only: wider or taller screens than 16:9 are drawn at a smaller size with the same aspect.
    private static void FitScreen()
    {
        if (!Application.IsMobilePlatform || Screen.Height <= 0)
            return;
        const float reference = 1280f / 720f;
        float aspect = (float)Screen.Width / Screen.Height;
        int width = 1280, height = 720;
        if (aspect > reference)
            width = (int)MathF.Floor(aspect * 720);
        else if (aspect < reference)
            height = (int)MathF.Floor(1280 / aspect);
        if (width >= Screen.Width)
            return;
        // The engine's screen has no separate full-screen switch: its size is the whole screen.
        Screen.Width = (width + 1) & ~1;
        Screen.Height = (height + 1) & ~1;
    }
}
