using Vorn.Engine.Loop;

namespace Vorn.Engine.Platform;

/// <summary>
/// Facts about the running application and the machine, and the two things it can ask of the system
/// (open a URL, quit). A host sets the folders and identity once at start with <see cref="Configure"/>;
/// tests may set reachability and language. Main thread, except the read-only facts.
/// </summary>
public static class Application
{
    private static ApplicationSetup s_setup = ApplicationSetup.Default();

    /// <summary>Replaces the folders and identity, and the language and URL opener when the setup has them (a host at start; tests).</summary>
    public static void Configure(ApplicationSetup setup)
    {
        s_setup = setup ?? throw new ArgumentNullException(nameof(setup));
        if (setup.SystemLanguage is { } language)
            SystemLanguage = language;
        if (setup.UrlOpener is { } opener)
            UrlOpener = opener;
    }

    /// <summary>What kind of machine this is.</summary>
    public static PlatformKind Platform => s_setup.Platform;

    /// <summary>True on a phone or tablet.</summary>
    public static bool IsMobilePlatform => s_setup.Platform == PlatformKind.Device;

    /// <summary>True inside the development editor.</summary>
    public static bool IsEditor => s_setup.Platform == PlatformKind.Editor;

    /// <summary>The read-only folder the game was installed with (its built-in assets).</summary>
    public static string PackagePath => s_setup.PackagePath;

    /// <summary>The writable folder for caches, settings and downloads.</summary>
    public static string PersistentDataPath => s_setup.PersistentDataPath;

    /// <summary>The application's own version (not the resource version).</summary>
    public static string Version => s_setup.Version;

    /// <summary>The package identifier ("com.example.game").</summary>
    public static string Identifier => s_setup.Identifier;

    /// <summary>A stable id for this machine, the same at every start.</summary>
    public static string DeviceUniqueIdentifier => s_setup.DeviceId;

    /// <summary>The machine's model name ("Desktop" when it has none).</summary>
    public static string DeviceModel => s_setup.DeviceModel;

    /// <summary>Whether the network can be reached; settable for tests and for hosts that know better.</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The device's language.</summary>
    public static SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;

    /// <summary>
    /// Free bytes for an unprivileged user on the file system holding <paramref name="path"/>, or the nearest
    /// existing folder above it when the path does not exist yet.
    /// </summary>
    public static long GetFreeSpace(string path)
    {
        string full = Path.GetFullPath(path);
        while (!Directory.Exists(full))
        {
            string? parent = Path.GetDirectoryName(full);
            if (parent is null)
                break;
            full = parent;
        }
        return new DriveInfo(full).AvailableFreeSpace;
    }

    /// <summary>
    /// Where <see cref="OpenUrl"/> sends its address. Does nothing until a setup gives one;
    /// <see cref="ApplicationSetup.ForDesktop"/> gives one that starts xdg-open for web and mail addresses.
    /// </summary>
    public static Action<string> UrlOpener { get; set; } = _ => { };

    /// <summary>Asks the system to open an address (a browser, a store page).</summary>
    public static void OpenUrl(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        UrlOpener(url);
    }

    /// <summary>Asks the host to end the frame loop after this frame.</summary>
    public static void Quit() => GameLoop.RequestQuit();
}
