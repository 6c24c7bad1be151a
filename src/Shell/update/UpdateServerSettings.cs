using System.Text.Json;
using Vorn.Engine.Logging;
using Vorn.Shell.Core;

namespace Vorn.Shell.Update;

/// <summary>
/// The server addresses of the resource update (scheme, host and port, no final "/"), as the package's
/// "settings.json" gives them under its key "servers":
/// <code>
/// { "servers": { "intranetArchive": "...", "intranetVersion": "...", "intranetLog": "...",
///                "publicArchive": "...", "listA": "...", "listB": "...",
///                "globalList": ["north america", "europe", "japan", "korea"], "globalLog": "..." } }
/// </code>
/// They are defaults: an address set on the scene object wins. No address is built into the code.
/// </summary>
public sealed class UpdateServerSettings
{
    /// <summary>The settings file in the package root.</summary>
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions s_options = new(JsonSerializerOptions.Web)
    {
        RespectNullableAnnotations = true,
    };

    /// <summary>Archive server of the studio network.</summary>
    public string intranetArchive { get; set; } = "";

    /// <summary>Version server of the studio network.</summary>
    public string intranetVersion { get; set; } = "";

    /// <summary>Log server of the studio network.</summary>
    public string intranetLog { get; set; } = "";

    /// <summary>Public archive server of every region.</summary>
    public string publicArchive { get; set; } = "";

    /// <summary>List server A: version endpoint and log server of <see cref="TargetRegion.Mirvane"/>.</summary>
    public string listA { get; set; } = "";

    /// <summary>List server B: version endpoint and log server of <see cref="TargetRegion.None"/> and <see cref="TargetRegion.ZhTw"/>.</summary>
    public string listB { get; set; } = "";

    /// <summary>The global list servers pinged in the <see cref="TargetRegion.Global"/> region, in order: North America, Europe, Japan, Korea.</summary>
    public string[] globalList { get; set; } = [];

    /// <summary>Log server of the <see cref="TargetRegion.Global"/> region.</summary>
    public string globalLog { get; set; } = "";

    /// <summary>
    /// The settings of the package's "settings.json" (in the package root for file access); empty addresses,
    /// with a warning or an error in the log, when the file is missing or unreadable.
    /// </summary>
    public static UpdateServerSettings FromPackage() => Load(Util.GetLoadSysStreamingAssetsFilePath() + FileName);

    /// <summary>The settings of the file at <paramref name="path"/>; see <see cref="FromPackage"/>.</summary>
    public static UpdateServerSettings Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning("No server settings at " + path);
            return new UpdateServerSettings();
        }
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error(string.Format("Bad server settings {0}: {1}", path, e.Message));
            return new UpdateServerSettings();
        }
    }

    /// <summary>
    /// Reads the "servers" object of a settings document; throws <see cref="JsonException"/> when it is not one,
    /// also when a server of the list is null ("servers.globalList[1] is null").
    /// </summary>
    public static UpdateServerSettings Parse(string json)
    {
        UpdateServerSettings settings = JsonSerializer.Deserialize<SettingsFile>(json, s_options)?.servers ?? new UpdateServerSettings();
        // The nullable annotations cover properties, not the items of an array: a null server arrives as null
        // and would become a ping of "/test/ping" on no host at all.
        int index = Array.IndexOf(settings.globalList, null);
        if (index >= 0)
            throw new JsonException(string.Format("servers.globalList[{0}] is null", index));
        return settings;
    }

    private sealed class SettingsFile
    {
        public UpdateServerSettings? servers { get; set; }
    }
}
