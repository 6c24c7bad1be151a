using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using AssetBundles;
using Vorn.Engine.Events;
using Vorn.Engine.Input;
using Vorn.Engine.Logging;
using Vorn.Engine.Networking;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Routines;
using Vorn.Engine.Scenes;
using Vorn.Engine.Serialization;
using Vorn.Engine.Timing;
using Vorn.Shell.Core.Startup;
using Vorn.Shell.Sdk;
using Vorn.Shell.Update;

namespace Vorn.Shell.Core;

/// <summary>
/// Turns an up-to-date installation into a running game, then stays for the whole run as the scripts' window on
/// application events. On its first frame it initialises the bundle manager, loads the script bundle and the
/// scene "Loading"; afterwards it hands scene loads, pause, Escape, the platform SDK's results, the domain test
/// and the avatar upload to the scripts through its callback lists. Lives on the persistent scene object
/// "AppStart"; the platform SDK reaches it there by operation name. Main thread only.
/// </summary>
public class AppStart : Behaviour
{
    /// <summary>Path of the avatar upload endpoint on <see cref="ShellSettings.AvatarUploadHost"/>.</summary>
    public const string AvatarUploadPath = "/index.php/SLGAdmin/photo/upload";

    private const string LoadingBundle = "scenes/loading.ab";
    private const string LoadingScene = "Loading";

    /// <summary>Receives the login token from the SDK's login.</summary>
    public CallbackList<Action<string>> onOmbraLoginReturnCallFun = new();

    /// <summary>Receives the SDK's login error text.</summary>
    public CallbackList<Action<string>> onOmbraLoginReturnErrorCallFun = new();

    /// <summary>Receives the SDK's product query result text.</summary>
    public CallbackList<Action<string>> onQueryWithProductsReturnCallFun = new();

    /// <summary>Receives "success" or the error text of an avatar upload.</summary>
    public CallbackList<Action<string>> onUploadAvatarResultCallback = new();

    /// <summary>The scripts' message hook (name, argument): every other application event reaches them here.</summary>
    public CallbackList<Action<string, string>> onSendMessageToLuaFun = new();

    /// <summary>Address of the avatar upload endpoint; taken from the host's settings when the behaviour is made.</summary>
    public string m_uploadUrl = ShellSettings.AvatarUploadHost + AvatarUploadPath;

    /// <summary>The performance-telemetry tuner; made once, and only in the Global region.</summary>
    public ITelemetryTuner? tuner;

    private bool m_LoadABInfo;

    // The domain test's counters. Each call starts from zero failures and listens to its own pings only: a ping
    // still in flight from an earlier call would otherwise count its failure, or report its list's index, against
    // a different list of domains (an early "NetError", or the index of the wrong domain).
    private readonly PingRound _domains = new();

    /// <summary>True when the game is loaded from asset bundles; set it before the first frame.</summary>
    public bool LoadABInfo
    {
        get => m_LoadABInfo;
        set => m_LoadABInfo = value;
    }

    /// <summary>
    /// Starts the domain test: pings every domain at once at "/test/ping?mark=" + its 0-based index and sends
    /// ("GetDomain", 1-based index) for the first that answers, or ("GetDomain", "NetError") once all have failed.
    /// An empty list starts nothing.
    /// </summary>
    public void GetBestDomain(List<string> Domains) =>
        _domains.Start(this, Domains, timeoutSeconds: 0,
            index => onSendMessageToLuaFun.Run("GetDomain", (index + 1).ToString(CultureInfo.InvariantCulture)),
            _ => onSendMessageToLuaFun.Run("GetDomain", "NetError"));

    /// <summary>Starts the boot routine once more (bundle manager, script bundle, scene "Loading").</summary>
    public void StartGame() => StartCoroutine(Boot());

    /// <summary>The SDK's login token; runs <see cref="onOmbraLoginReturnCallFun"/>.</summary>
    public void onOmbraLoginReturnCall(string strToken) => onOmbraLoginReturnCallFun.Run(strToken);

    /// <summary>The SDK's login error; runs <see cref="onOmbraLoginReturnErrorCallFun"/>.</summary>
    public void onOmbraLoginReturnErrorCall(string strTokenError) => onOmbraLoginReturnErrorCallFun.Run(strTokenError);

    /// <summary>The SDK's product query result; runs <see cref="onQueryWithProductsReturnCallFun"/>.</summary>
    public void onQueryWithProductsReturnCall(string strData) => onQueryWithProductsReturnCallFun.Run(strData);

    /// <summary>A message named by the platform; sent as (<paramref name="strFun"/>, "") through the hook.</summary>
    public void onSendMessageToLuaFunCall(string strFun) => onSendMessageToLuaFun.Run(strFun, "");

    /// <summary>Uploads the picture at <paramref name="file"/>; an empty path or a missing file is ignored without a report.</summary>
    public void UploadAvatar(string file)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file))
            return;
        StartCoroutine(Upload(file));
    }

    /// <summary>
    /// Runs the operation named <paramref name="operation"/> with <paramref name="arg"/>, as the platform's
    /// messages to "AppStart" ask; false (and nothing done) for a name this behaviour does not receive.
    /// </summary>
    public bool SendMessage(string operation, string arg)
    {
        switch (operation)
        {
            case nameof(onOmbraLoginReturnCall):
                onOmbraLoginReturnCall(arg);
                return true;
            case nameof(onOmbraLoginReturnErrorCall):
                onOmbraLoginReturnErrorCall(arg);
                return true;
            case nameof(onQueryWithProductsReturnCall):
                onQueryWithProductsReturnCall(arg);
                return true;
            case nameof(onSendMessageToLuaFunCall):
                onSendMessageToLuaFunCall(arg);
                return true;
            case nameof(UploadAvatar):
                UploadAvatar(arg);
                return true;
            default:
                return false;
        }
    }

    protected override void Awake()
    {
        // The SDK bridge's one-time set-up must have run before the platform can answer to this object.
        RuntimeHelpers.RunClassConstructor(typeof(SDKPlugin).TypeHandle);
        DontDestroyOnLoad(GameObject);
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
        if (Application.IsMobilePlatform)
            Log.Enabled = false;
    }

    protected override void Start()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        AssetBundleManager.LoadFromAb = LoadABInfo;
        if (!LoadABInfo)
            SDKPlugin.setLanguage(Util.getLanguageKey());
        if (tuner is null && SDKPlugin.Region == (int)TargetRegion.Global)
        {
            // The publisher's telemetry service is out of reach of this build; the in-process tuner stands in
            // for it (see LocalTelemetryTuner), so the start and the upload lines behave as they would.
            tuner = new LocalTelemetryTuner();
            Log.Info("Telemetry tuner started with result code " + tuner.Start());
            tuner.TelemetryUploaded += name => Log.Info("Telemetry uploaded with request name:" + name);
        }
        StartGame();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
            onSendMessageToLuaFun.Run("OnKeyDown", "Escape");
    }

    protected override void OnApplicationPause(bool paused)
    {
        string state = paused ? "true" : "false";
        Log.Info("OnApplicationPause " + state);
        onSendMessageToLuaFun.Run("OnApplicationPause", state);
    }

    /// <summary>
    /// A desktop window gains and loses the focus where a phone would go to the background; the scripts hear it
    /// as a platform message ("OnApplicationFocus", "true"/"false") through the same hook.
    /// </summary>
    protected override void OnApplicationFocus(bool focused) =>
        onSendMessageToLuaFun.Run("OnApplicationFocus", focused ? "true" : "false");

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => onSendMessageToLuaFun.Run("SceneLoaded", scene.Name);

    private void OnSceneUnloaded(Scene scene) => onSendMessageToLuaFun.Run("SceneUnloaded", scene.Name);

    private IEnumerator Boot()
    {
        AssetBundleLoadManifestOperation? manifest = AssetBundleManager.Initialize();
        if (manifest is not null)
            yield return manifest;
        yield return new WaitForSeconds(0.1f);
        if (!AssetBundleManager.LoadFromAb)
            yield break;

        // Only the bundle matters: opened through the encrypted path, src.ab stays in the manager's table
        // for the script loader; the template itself is never instantiated.
        AssetBundleLoadAssetOperation? read = AssetBundleManager.LoadAssetAsync(AppConst.SRC_NAME, "read", typeof(ObjectTemplate), true);
        if (read is not null)
            yield return read;

        float started = Time.RealtimeSinceStartup;
        AssetBundleLoadOperation? level = AssetBundleManager.LoadLevelAsync(LoadingBundle, LoadingScene, false);
        if (level is null)
            yield break;
        yield return level;
        AssetBundleManager.UnloadAssetBundle(LoadingBundle);
        float elapsed = Time.RealtimeSinceStartup - started;
        Log.Info("Finished loading scene " + LoadingScene + " in " + elapsed.ToString(CultureInfo.InvariantCulture) + " seconds");
    }

    private IEnumerator Upload(string file)
    {
        byte[] picture;
        try
        {
            picture = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The picture exists but cannot be read: the scripts hear it as a failed upload, not as silence.
            Log.Error(e.Message);
            onUploadAvatarResultCallback.Run(e.Message);
            yield break;
        }
        var form = new MultipartForm();
        string name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}.png", SDKPlugin.Region, SDKPlugin.Sid, SDKPlugin.Pid);
        form.AddBinaryData("avatar", picture, name, "image/png");
        using WebRequest request = WebRequest.Post(m_uploadUrl, form);
        yield return request.Send();
        if (request.IsNetworkError || request.IsHttpError)
        {
            string error = request.Error ?? "";
            Log.Error(error);
            onUploadAvatarResultCallback.Run(error);
        }
        else
        {
            Log.Info("Upload complete!");
            onUploadAvatarResultCallback.Run("success");
        }
    }
}
