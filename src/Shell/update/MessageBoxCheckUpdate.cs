using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.UI;
using Vorn.Shell.Core;
using Vorn.Shell.Lua;
using Vorn.Shell.Strings;

namespace Vorn.Shell.Update;

/// <summary>
/// The update scene's confirmation dialog for the two questions the update asks: go to the store for a newer
/// application (<see cref="EUpdateEvent.NeedUpdateApp"/>) or download a large archive over mobile data
/// (<see cref="EUpdateEvent.NeedUpdateRes"/>). Declining either quits the application. Main thread.
/// </summary>
public class MessageBoxCheckUpdate : Behaviour
{
    /// <summary>Dialog title.</summary>
    public Text? _titleTxt;

    /// <summary>The question.</summary>
    public Text? _tipTxt;

    /// <summary>Label of the confirm button.</summary>
    public Text? _confirmLabel;

    /// <summary>Label of the cancel button.</summary>
    public Text? _cancelLabel;

    /// <summary>Goes to the store, or starts the download.</summary>
    public Button? _confirmBtn;

    /// <summary>Quits the application.</summary>
    public Button? _cancelBtn;

    /// <summary>Quits the application.</summary>
    public Button? _closeBtn;

    /// <summary>The dialog's root object, shown and hidden as a whole.</summary>
    public GameObject? _messageBox;

    /// <summary>The font the four labels take when the display language is Thai, by name.</summary>
    public string _fontSukhumvit = "Sukhumvit";

    /// <summary>The question being asked: <see cref="EUpdateEvent.NeedUpdateApp"/> or <see cref="EUpdateEvent.NeedUpdateRes"/>.</summary>
    public EUpdateEvent _eUpdateType = EUpdateEvent.None;

    private readonly UpdateEventListeners _listeners = new();

    protected override void Awake()
    {
        _listeners.Add(EUpdateEvent.NeedUpdateApp, OnNeedUpdateApp);
        _listeners.Add(EUpdateEvent.NeedUpdateRes, OnNeedUpdateRes);
        SetShown(false);
        _confirmBtn?.OnClick.AddListener(OnConfirm);
        _cancelBtn?.OnClick.AddListener(Util.QuitApp);
        _closeBtn?.OnClick.AddListener(Util.QuitApp);
    }

    // A dialog that is gone must not be asked the question.
    protected override void OnDestroy() => _listeners.RemoveAll();

    protected override void Start()
    {
        if (Util.GetDisplayLanguage() == SystemLanguage.Thai)
        {
            foreach (Text? label in (ReadOnlySpan<Text?>)[_titleTxt, _tipTxt, _confirmLabel, _cancelLabel])
            {
                if (label != null)
                    label.Font = _fontSukhumvit;
            }
        }
        SetText(_confirmLabel, GameStrings.Get("tid_enter"));
        SetText(_cancelLabel, GameStrings.Get("tid_cancel"));
        SetText(_titleTxt, GameStrings.Get("tid_ui_commontip_title"));
    }

    private void OnNeedUpdateApp()
    {
        _eUpdateType = EUpdateEvent.NeedUpdateApp;
        SetText(_tipTxt, GameStrings.Format("tid_res_app_newest_res", UpdateManager.Get()?.RemoteVersion?.version ?? ""));
        SetShown(true);
    }

    private void OnNeedUpdateRes()
    {
        _eUpdateType = EUpdateEvent.NeedUpdateRes;
        UpdateManager? manager = UpdateManager.Get();
        long remaining = manager is null ? 0 : manager.UpdateProgress.sizeToDownload - manager.UpdateProgress.sizeDownloaded;
        SetText(_tipTxt, GameStrings.Format("tid_res_newest_res", manager?.RemoteVersion?.res ?? "", FileUtilEx.ConvertFileSize(remaining)));
        SetShown(true);
    }

    private void OnConfirm()
    {
        switch (_eUpdateType)
        {
            case EUpdateEvent.NeedUpdateRes:
                UpdateManager.Get()?.StartDownloadRes();
                SetShown(false);
                break;
            case EUpdateEvent.NeedUpdateApp:
                // The dialog stays: the player comes back from the store to a game that still needs the update.
                // An entry without a store page was already logged by the manager; there is nothing to open.
                string url = UpdateManager.Get()?.RemoteVersion?.appUrl ?? "";
                if (url.Length > 0)
                    Application.OpenUrl(url);
                break;
        }
    }

    private void SetShown(bool shown)
    {
        if (_messageBox != null)
            _messageBox.SetActive(shown);
    }

    private static void SetText(Text? label, string text)
    {
        if (label != null)
            label.Value = text;
    }
}
