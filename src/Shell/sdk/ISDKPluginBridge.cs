namespace Vorn.Shell.Sdk;

/// <summary>
/// The publisher's SDK plugin object as <see cref="SDKPlugin"/> reaches it: instance calls by Java method name
/// with Java-typed arguments (String, boolean, int), plus the market page that is opened through an intent
/// rather than through the plugin. Only a platform with the SDK supplies one; without it the bridge answers
/// its desktop defaults.
/// </summary>
internal interface ISDKPluginBridge
{
    /// <summary>Calls a plugin method that returns nothing.</summary>
    void Call(string method, params object[] args);

    /// <summary>Calls a plugin method and returns its result.</summary>
    TResult Call<TResult>(string method, params object[] args);

    /// <summary>Shows "market://details?id=" + <paramref name="appPkg"/> in the store application <paramref name="marketPkg"/>.</summary>
    void OpenMarket(string appPkg, string marketPkg);
}
