using Vorn.Engine.Platform;
using Vorn.Engine.Settings;
using Vorn.Shell.Sdk;
using Vorn.Shell.Strings;

namespace Vorn.Shell.Tests.Strings;

/// <summary>
/// A package folder and a settings file in a fresh temporary folder, with no string category loaded, no SDK
/// attached and an English device; Dispose puts the defaults back and deletes the folder.
/// </summary>
internal sealed class TempPackage : IDisposable
{
    public TempPackage(PlatformKind platform = PlatformKind.Desktop)
    {
        Root = Path.Combine(Path.GetTempPath(), "vorn-shell-test-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(Root, "data");
        Directory.CreateDirectory(data);
        Application.Configure(new ApplicationSetup
        {
            Platform = platform,
            PackagePath = Path.Combine(Root, "package"),
            PersistentDataPath = data,
        });
        PersistentSettings.Open(Path.Combine(data, SettingsStore.DefaultFileName));
        Application.SystemLanguage = SystemLanguage.English;
        GameStrings.OnReset();
        SDKPlugin.Attach(null);
    }

    public string Root { get; }

    /// <summary>Writes the built-in text resource named <paramref name="resourcePath"/>.</summary>
    public void Write(string resourcePath, string text)
    {
        string file = Path.Combine(Root, "package", "Resources", resourcePath + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Stores the player's language key as the scripts do.</summary>
    public static void StoreLanguageKey(int key) => PersistentSettings.SetInt("g_LanguageKey", key);

    public void Dispose()
    {
        GameStrings.OnReset();
        SDKPlugin.Attach(null);
        Application.SystemLanguage = SystemLanguage.English;
        ApplicationSetup defaults = ApplicationSetup.Default();
        Application.Configure(defaults);
        PersistentSettings.Open(Path.Combine(defaults.PersistentDataPath, SettingsStore.DefaultFileName));
        Directory.Delete(Root, recursive: true);
    }
}
