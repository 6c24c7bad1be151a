using Vorn.Engine.Logging;
using Vorn.Engine.Platform;
using Vorn.Shell.Core;

namespace Vorn.Shell.Sdk;

/// <summary>
/// Forwards the game's requests to the publisher's platform SDK and keeps the session values the rest of the
/// shell reads. Only an Android build carries the SDK; everywhere else every call that would reach it does
/// nothing or answers a fixed default, so the game runs without it. Results the SDK produces later (login
/// tokens, product lists, pictures) arrive as messages to the "AppStart" object, never as return values.
/// Main thread only.
/// </summary>
public static class SDKPlugin
{
    // The SDK's plugin object; present only where a platform bridge was attached, which is what "on Android"
    // means to this class. Never set on the desktop build.
    private static ISDKPluginBridge? _plugin;

    private static bool m_bShowDebugUI;

    /// <summary>The <c>sid</c> passed with the last login or role creation; "" until then.</summary>
    public static string Sid { get; private set; } = "";

    /// <summary>The <c>pid</c> passed with the last login or role creation; "" until then.</summary>
    public static string Pid { get; private set; } = "";

    /// <summary>The <c>uid</c> passed with the last login or role creation; "" until then.</summary>
    public static string Uid { get; private set; } = "";

    /// <summary>The target region (a <c>TargetRegion</c> number); 0 until set.</summary>
    public static int Region { get; private set; }

    /// <summary>The server selector from the version configuration.</summary>
    public static int Server { get; private set; }

    /// <summary>Whether the running build is the one under store review.</summary>
    public static bool IsReview { get; private set; }

    /// <summary>Puts a platform's SDK plugin behind the bridge (null takes it away).</summary>
    internal static void Attach(ISDKPluginBridge? plugin) => _plugin = plugin;

    /// <summary>The device id the SDK reports; "" without the SDK.</summary>
    public static string getDeviceId() => _plugin is null ? "" : _plugin.Call<string>("getDeviceId");

    /// <summary>Tells the SDK where purchases are verified.</summary>
    public static void setVerifyURL(string strURL) => _plugin?.Call("setVerifyURL", strURL);

    /// <summary>Reports the role the player plays with.</summary>
    public static void initRoleInfo(string level, string name, string sid) => _plugin?.Call("initRoleInfo", level, name, sid);

    /// <summary>Stores the session values, then reports the login to the SDK.</summary>
    public static void doLogin(string sid, string pid, string uid)
    {
        StoreSession(sid, pid, uid);
        _plugin?.Call("doLogin", sid, pid, uid);
    }

    /// <summary>Hands the SDK the store's configuration.</summary>
    public static void setStroeInfo(string strStroeInfo) => _plugin?.Call("setStroeInfo", strStroeInfo);

    /// <summary>Stores the session values, then reports the new role to the SDK.</summary>
    public static void doCreateRole(string sid, string pid, string uid)
    {
        StoreSession(sid, pid, uid);
        _plugin?.Call("doCreateRole", sid, pid, uid);
    }

    /// <summary>Reports the role's new level.</summary>
    public static void doUpdateRole(string level) => _plugin?.Call("doUpdateRole", level);

    /// <summary>Starts a purchase of a store item.</summary>
    public static void iapBuyItem(string itemId) => _plugin?.Call("iapBuyItem", itemId);

    /// <summary>Switches the system's push notifications on or off.</summary>
    public static void setSystempush(bool isOpen) => _plugin?.Call("setSystempush", isOpen);

    /// <summary>The account names the SDK knows; "" without the SDK or when the SDK fails (logged).</summary>
    public static string getAccountNames()
    {
        if (_plugin is null)
            return "";
        try
        {
            return _plugin.Call<string>("getAccountNames");
        }
        catch (Exception e)
        {
            Log.Info("[SDKPlugin]:" + e.Message);
            return "";
        }
    }

    /// <summary>Logs in with a Google account.</summary>
    public static void googleLogin(string gmail) => _plugin?.Call("googleLogin", gmail);

    /// <summary>Starts the publisher account login; the token arrives later at "AppStart".</summary>
    public static void ombraLogin() => _plugin?.Call("ombraLogin");

    /// <summary>Switches account; the token arrives later at "AppStart".</summary>
    public static void ombraChangeLogin() => _plugin?.Call("ombraChangeLogin");

    /// <summary>The SDK's account information; "" without the SDK.</summary>
    public static string getInitAccountInfo() => _plugin is null ? "" : _plugin.Call<string>("getInitAccountInfo");

    /// <summary>The device language tag the SDK reports; "zh_CN" without the SDK.</summary>
    public static string getLanguage() => _plugin is null ? "zh_CN" : _plugin.Call<string>("getLanguage");

    /// <summary>The device country the SDK reports; "" without the SDK.</summary>
    public static string getCountry() => _plugin is null ? "" : _plugin.Call<string>("getCountry");

    /// <summary>Asks the player for a store review.</summary>
    public static void storeReview() => _plugin?.Call("storeReview");

    /// <summary>Asks for the product list; it arrives later at "AppStart".</summary>
    public static void queryWithProducts() => _plugin?.Call("queryWithProducts");

    /// <summary>Details of one product; "" without the SDK.</summary>
    public static string getProductsBySku(string strSku) => _plugin is null ? "" : _plugin.Call<string>("getProductsBySku", strSku);

    /// <summary>Opens the SDK's user centre.</summary>
    public static void userCenter()
    {
        Log.Info("userCenter");
        _plugin?.Call("userCenter");
    }

    /// <summary>Opens the SDK's bug report.</summary>
    public static void bugReport()
    {
        Log.Info("bugReport");
        _plugin?.Call("bugReport");
    }

    /// <summary>Allows or forbids the SDK's debug interface; kept only where the SDK is present.</summary>
    public static void setIsShowDebug(bool show)
    {
        if (_plugin is not null)
            m_bShowDebugUI = show;
    }

    /// <summary>Whether the SDK's debug interface may show; false without the SDK.</summary>
    public static bool getIsShowDebugUI() => m_bShowDebugUI;

    /// <summary>Opens the game's page in the store application <paramref name="marketPkg"/>; nothing in the editor.</summary>
    public static void goToMaket(string appPkg, string marketPkg)
    {
        Log.Info("appPkg:" + appPkg);
        if (Application.IsEditor)
            return;
        _plugin?.OpenMarket(appPkg, marketPkg);
    }

    /// <summary>Tells the SDK the push registration endpoint.</summary>
    public static void setGcmURL(string gcmURL) => _plugin?.Call("setGcmURL", gcmURL);

    /// <summary>Opens a page outside the game.</summary>
    public static void openOutWebView(string strUrl) => _plugin?.Call("openOutWebView", strUrl);

    /// <summary>Whether the screen has a notch; the shell does no notch handling, so always false.</summary>
    public static bool isHasLiuHai() => false;

    /// <summary>
    /// Free storage in bytes: the SDK's answer, or without the SDK the space free on the file system of the
    /// writable data folder, so that the update's space checks mean something on the desktop too.
    /// </summary>
    public static long getFreeSpace() =>
        _plugin is null ? Application.GetFreeSpace(Application.PersistentDataPath) : _plugin.Call<long>("getFreeSpace");

    /// <summary>Sends the SDK code of a game language key (see <see cref="Util.GetSdkLanguage"/>).</summary>
    public static void setLanguage(int languageKey) => _plugin?.Call("setLanguage", Util.GetSdkLanguage(languageKey));

    /// <summary>Stores <see cref="Region"/>, then tells the SDK.</summary>
    public static void setRegion(int region)
    {
        Region = region;
        _plugin?.Call("setRegion", region);
    }

    /// <summary>Stores <see cref="IsReview"/>.</summary>
    public static void setReview(bool review) => IsReview = review;

    /// <summary>Stores <see cref="Server"/>.</summary>
    public static void setServer(int server) => Server = server;

    /// <summary>Opens the camera; the picture arrives later at "AppStart".</summary>
    public static void openCamera() => _plugin?.Call("openCamera");

    /// <summary>Opens the gallery; the picture arrives later at "AppStart".</summary>
    public static void openGallery() => _plugin?.Call("openGallery");

    /// <summary>Tells the SDK where to store a picked picture.</summary>
    public static void setAvatarSavePath(string path) => _plugin?.Call("setAvatarSavePath", path);

    /// <summary>Opens the store platform's forum.</summary>
    public static void openMirvaneForum() => _plugin?.Call("openMirvaneForum");

    /// <summary>Sends one analytics event.</summary>
    public static void trackEvt(string evt) => _plugin?.Call("trackEvt", evt);

    /// <summary>The whole content of a file of the package's assets, read by the SDK; null without the SDK.</summary>
    public static byte[]? loadABbyByte(string path) => _plugin?.Call<byte[]>("LoadAB", path);

    /// <summary>Logs <paramref name="text"/> at info level.</summary>
    public static void DebugLog(string text) => Log.Info(text);

    private static void StoreSession(string sid, string pid, string uid)
    {
        Sid = sid;
        Uid = uid;
        Pid = pid;
    }
}
