namespace Vorn.Engine.Platform;

/// <summary>The folders and identity of an application run; see <see cref="Application.Configure"/>.</summary>
public sealed record ApplicationSetup
{
    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;
    public required string PackagePath { get; init; }
    public required string PersistentDataPath { get; init; }
    public string Version { get; init; } = "1.0.0";
    public string Identifier { get; init; } = "com.brenlo.vorn_exchange";
    public string DeviceId { get; init; } = "desktop";
    public string DeviceModel { get; init; } = "Desktop";

    /// <summary>The package beside the executable and a data folder in a temporary place, until a host says otherwise.</summary>
    public static ApplicationSetup Default() => new()
    {
        PackagePath = Path.Combine(AppContext.BaseDirectory, "package"),
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "vorn-data"),
    };
}
