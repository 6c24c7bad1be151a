namespace Vorn.Engine.Platform;

/// <summary>The folders and identity of an application run; see <see cref="Application.Configure"/>.</summary>
public sealed record ApplicationSetup
{
    /// <summary>The identifier a setup has when none is given.</summary>
    public const string DefaultIdentifier = "com.brenlo.vorn_exchange";

    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;
    public required string PackagePath { get; init; }
    public required string PersistentDataPath { get; init; }
    public string Version { get; init; } = "1.0.0";
    public string Identifier { get; init; } = DefaultIdentifier;
    public string DeviceId { get; init; } = "desktop";
    public string DeviceModel { get; init; } = "Desktop";

    /// <summary>The device's language, given to <see cref="Application.SystemLanguage"/>; null leaves it as it is.</summary>
    public SystemLanguage? SystemLanguage { get; init; }

    /// <summary>Given to <see cref="Application.UrlOpener"/>; null leaves it as it is.</summary>
    public Action<string>? UrlOpener { get; init; }

    /// <summary>The package beside the executable and a data folder in a temporary place, until a host says otherwise.</summary>
    public static ApplicationSetup Default() => new()
    {
        PackagePath = Path.Combine(AppContext.BaseDirectory, "package"),
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "vorn-data"),
    };

    /// <summary>
    /// The setup of this desktop machine: its stable device id (kept in <paramref name="dataPath"/> when the
    /// machine has no id of its own), its model, the language of the session's locale, and URLs opened by
    /// xdg-open. Reads files and the environment; call once at start.
    /// </summary>
    public static ApplicationSetup ForDesktop(string packagePath, string dataPath, string identifier = DefaultIdentifier)
    {
        ArgumentException.ThrowIfNullOrEmpty(packagePath);
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        ArgumentException.ThrowIfNullOrEmpty(identifier);
        return new ApplicationSetup
        {
            Platform = PlatformKind.Desktop,
            PackagePath = packagePath,
            PersistentDataPath = dataPath,
            Identifier = identifier,
            DeviceId = DesktopIdentity.DeviceId(identifier, dataPath),
            DeviceModel = DesktopIdentity.DeviceModel(),
            SystemLanguage = DesktopLanguage.FromEnvironment(Environment.GetEnvironmentVariable),
            UrlOpener = new DesktopUrlOpener().Open,
        };
    }
}
