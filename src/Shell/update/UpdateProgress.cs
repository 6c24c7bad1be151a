using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Resources;
using Vorn.Engine.UI;
using Vorn.Shell.Core;
using Vorn.Shell.Lua;
using Vorn.Shell.Sdk;
using Vorn.Shell.Strings;

namespace Vorn.Shell.Update;

/// <summary>
/// The update scene's screen: versions, one status line, the progress bar, the logo, the bug-report button and
/// the retry control. It follows the update only through the update events and the manager's progress record,
/// and starts the game (the persistent "AppStart") once the resources are current. Main thread.
/// </summary>
public class UpdateProgress : Behaviour
{
    /// <summary>What the bar shows.</summary>
    public enum EProgressState
    {
        None = 0,
        DownloadingRes = 1,
        Unzipping = 2,
        CheckingMd5 = 3,
        Done = 4,
    }

    /// <summary>The persistent "AppStart" object; made by the first start of the game in the process.</summary>
    public static GameObject? s_appStart;

    /// <summary>Application version label.</summary>
    public Text? _appVersionTxt;

    /// <summary>Resource version label.</summary>
    public Text? _resVersionTxt;

    /// <summary>The status line.</summary>
    public Text? _tipsTxt;

    /// <summary>The progress bar: its handle's size (0..1) is the progress.</summary>
    public ScrollBar? _scrollBar;

    /// <summary>The logo; replaced for English and Chinese, kept as placed for every other language.</summary>
    public Image? _logo;

    /// <summary>Opens the SDK's bug report.</summary>
    public Button? _bugReportBtn;

    /// <summary>
    /// The retry control; its clicks call <see cref="Retry"/>. Scene files cannot bind a click to a method, so the
    /// screen wires the control it is given.
    /// </summary>
    public Button? _retryBtn;

    /// <summary>
    /// The font family the three labels use when the display language is Thai (set before the first frame). The
    /// backend draws characters that family lacks, or every character when no such font is installed, with its
    /// own fonts.
    /// </summary>
    public string _fontSukhumvit = "Sukhumvit";

    /// <summary>What the bar currently shows.</summary>
    public EProgressState _progressState = EProgressState.None;

    /// <summary>Total archive size shown last.</summary>
    public long _totlaSize;

    /// <summary>Downloaded size shown last.</summary>
    public long _currentSize;

    private readonly UpdateEventListeners _listeners = new();

    protected override void Awake()
    {
        _listeners.Add(EUpdateEvent.StartGetVersion, OnStartGetVersion);
        _listeners.Add(EUpdateEvent.GetVersionFailed, OnGetVersionFailed);
        _listeners.Add(EUpdateEvent.IsUptodate, OnIsUptodate);
        _listeners.Add(EUpdateEvent.StartUpdateRes, OnStartUpdateRes);
        _listeners.Add(EUpdateEvent.StartUnzipRes, OnStartUnzipRes);
        _listeners.Add(EUpdateEvent.UpdateComplete, OnUpdateComplete);
        _listeners.Add(EUpdateEvent.UpdateFailed, OnUpdateFailed);
        _listeners.Add(EUpdateEvent.ShortOfSpace, OnShortOfSpace);
        _listeners.Add(EUpdateEvent.CheckMd5, OnCheckMd5);
        _listeners.Add(EUpdateEvent.BadNetwork, OnBadNetwork);
        _retryBtn?.OnClick.AddListener(Retry);
        ChooseLogo();
    }

    protected override void OnDestroy()
    {
        // A screen that is gone must neither start the game again nor write to labels that no longer exist.
        _listeners.RemoveAll();
        _retryBtn?.OnClick.RemoveListener(Retry);
    }

    protected override void Start()
    {
        if (Util.GetDisplayLanguage() == SystemLanguage.Thai)
        {
            foreach (Text? label in (ReadOnlySpan<Text?>)[_appVersionTxt, _resVersionTxt, _tipsTxt])
            {
                if (label != null)
                    label.Font = _fontSukhumvit;
            }
        }
        _bugReportBtn?.OnClick.AddListener(SDKPlugin.bugReport);
        SetText(_appVersionTxt, GameStrings.Format("tid_app_version", Application.Version));
        SetText(_resVersionTxt, GameStrings.Format("tid_res_version", Util.GetResVersion()));
        if (Application.InternetReachability == NetworkReachability.NotReachable)
            OnBadNetwork();
    }

    protected override void Update()
    {
        UpdateProgressInfo? info = UpdateManager.Get()?.UpdateProgress;
        if (info is null)
            return;
        switch (_progressState)
        {
            case EProgressState.DownloadingRes:
                if (info.sizeToDownload == _totlaSize && info.sizeDownloaded == _currentSize)
                    return;
                _totlaSize = info.sizeToDownload;
                _currentSize = info.sizeDownloaded;
                SetBar(info.progress);
                SetText(_tipsTxt, GameStrings.Format("tid_res_downloadProgress", FileUtilEx.ConvertFileSize(_currentSize),
                    FileUtilEx.ConvertFileSize(_totlaSize), FileUtilEx.ConvertFileSize((long)info.speed)));
                break;
            case EProgressState.Unzipping:
            case EProgressState.CheckingMd5:
                SetBar(Volatile.Read(ref info.progress));
                break;
        }
    }

    /// <summary>Restarts the update after a retryable failure; does nothing while the manager's <see cref="UpdateManager.CanRetry"/> is clear.</summary>
    public void Retry()
    {
        UpdateManager? manager = UpdateManager.Get();
        if (manager is not null && manager.CanRetry)
            manager.StartUpdate();
    }

    private void ChooseLogo()
    {
        string? path = Util.GetDisplayLanguage() switch
        {
            SystemLanguage.English => "UIRes/Loading/Logo_en",
            SystemLanguage.ChineseSimplified => "UIRes/Loading/Logo_cn",
            SystemLanguage.ChineseTraditional => "UIRes/Loading/Logo_tw",
            _ => null,
        };
        if (path is null || _logo == null)
            return;
        if (BuiltinResources.LoadSprite(path) is { } sprite)
            _logo.Sprite = sprite;
        else
            Log.Warning("No built-in logo " + path);
    }

    private void OnStartGetVersion() => Show(null, "tid_get_version");

    private void OnGetVersionFailed() => Show(EProgressState.None, "tid_get_version_failed");

    private void OnIsUptodate()
    {
        Show(EProgressState.Done, "tid_res_currentNewest");
        StartGame();
    }

    private void OnStartUpdateRes() => Show(EProgressState.DownloadingRes, null);

    private void OnStartUnzipRes()
    {
        bool noError = string.IsNullOrEmpty(UpdateManager.Get()?.Error);
        Show(EProgressState.Unzipping, noError ? "tid_res_unzipping" : null);
    }

    private void OnUpdateComplete()
    {
        Show(EProgressState.Done, "tid_res_updateComplete");
        SetText(_resVersionTxt, GameStrings.Format("tid_res_version", Util.GetResVersion()));
        StartGame();
    }

    private void OnUpdateFailed() => Show(EProgressState.None, "tid_res_update_failed");

    private void OnShortOfSpace() => Show(EProgressState.None, "tid_res_shortof_space");

    private void OnCheckMd5() => Show(EProgressState.CheckingMd5, "tid_res_check_files");

    private void OnBadNetwork() => Show(EProgressState.None, "tid_res_bad_network");

    /// <summary>Sets the state (null keeps it) and the status line (null keeps it).</summary>
    private void Show(EProgressState? state, string? statusKey)
    {
        if (state is { } s)
            _progressState = s;
        if (statusKey is not null)
            SetText(_tipsTxt, GameStrings.Get(statusKey));
    }

    private void StartGame()
    {
        SetBar(1f);
        if (s_appStart == null)
        {
            s_appStart = new GameObject("AppStart");
            DontDestroyOnLoad(s_appStart);
        }
        s_appStart.AddComponent<AppStart>().LoadABInfo = true;
    }

    private void SetBar(float progress)
    {
        if (_scrollBar != null)
            _scrollBar.Size = progress;
    }

    private static void SetText(Text? label, string text)
    {
        if (label != null)
            label.Value = text;
    }
}
