using System.Globalization;
using System.Text.Json;
using Vorn.DevServer.Content;

namespace Vorn.DevServer;

/// <summary>
/// The servers' settings: defaults, overridden by a JSON settings file (--settings), overridden by the command
/// line. Paths are made absolute when read: those of the settings file against its own folder, those of the
/// command line against the current folder.
/// </summary>
public sealed class DevServerSettings
{
    /// <summary>The command-line help.</summary>
    public const string Usage =
        "Usage: DevServer [--settings file.json] [--root folder] [--port n] [--version-config file] [--uploads folder] [--max-upload bytes] [--serve-rate bytes] [--game-port n] [--game-data folder]\n" +
        "  --root            folder served by path (default: the current folder)\n" +
        "  --port            loopback port of the content server, 0 for any free one (default: 8780)\n" +
        "  --version-config  version configuration file (default: clientversion.json in the root)\n" +
        "  --uploads         folder for avatar uploads (default: uploads in the root)\n" +
        "  --max-upload      largest accepted upload in bytes (default: 10485760)\n" +
        "  --serve-rate      bytes a second the served files are sent at, 0 for unpaced (default: 4194304, 4 MB/s)\n" +
        "  --game-port       loopback port of the game server, 0 for any free one (default: 8781)\n" +
        "  --game-data       folder of the game server's database, kept across restarts (default: game-server beside the root, never served)\n" +
        "The settings file holds the same options as JSON: {\"root\": \"...\", \"port\": 8780, \"versionConfig\": \"...\", \"uploads\": \"...\", \"maxUploadBytes\": 10485760, \"serveRate\": 4194304, \"gamePort\": 8781, \"gameData\": \"...\"}.";

    /// <summary>The default of <see cref="ServeRate"/>: 4 MB/s, a good home connection.</summary>
    public const long DefaultServeRate = 4 * 1024 * 1024;

    /// <summary>Folder served by path.</summary>
    public string Root { get; set; } = Path.GetFullPath(".");

    /// <summary>Loopback port of the content server; 0 picks a free one.</summary>
    public int Port { get; set; } = 8780;

    /// <summary>Version configuration file; null for "clientversion.json" in the root.</summary>
    public string? VersionConfig { get; set; }

    /// <summary>Folder for avatar uploads; null for "uploads" in the root.</summary>
    public string? Uploads { get; set; }

    /// <summary>Largest accepted upload in bytes.</summary>
    public long MaxUploadBytes { get; set; } = 10 * 1024 * 1024;

    /// <summary>
    /// Bytes a second the served files' bodies are sent at, so that a download on loopback takes as long as it
    /// would over a network; 0 sends them unpaced.
    /// </summary>
    public long ServeRate { get; set; } = DefaultServeRate;

    /// <summary>Loopback port of the game server; 0 picks a free one.</summary>
    public int GamePort { get; set; } = 8781;

    /// <summary>Folder of the game server's database; null for <see cref="GameDataFolder"/>'s default.</summary>
    public string? GameData { get; set; }

    /// <summary>
    /// The folder the game server keeps its state in: <see cref="GameData"/>, else "game-server" beside the root
    /// (a folder inside the root would be served to anyone asking), or under the current folder when the root
    /// has no parent.
    /// </summary>
    public string GameDataFolder => GameData ?? Path.Combine(Path.GetDirectoryName(Root) ?? Path.GetFullPath("."), "game-server");

    /// <summary>Reads the settings from <paramref name="args"/> and the settings file they name.</summary>
    /// <exception cref="ArgumentException">An unknown option, a missing or bad value.</exception>
    /// <exception cref="IOException">The settings file cannot be read.</exception>
    /// <exception cref="JsonException">The settings file is not valid JSON for these settings.</exception>
    public static DevServerSettings Load(IReadOnlyList<string> args)
    {
        var settings = new DevServerSettings();
        int at = IndexOf(args, "--settings");
        if (at >= 0)
            settings.ReadFile(Value(args, at));

        for (int i = 0; i < args.Count; i++)
        {
            string value = Value(args, i);
            switch (args[i])
            {
                case "--settings": break;
                case "--root": settings.Root = Path.GetFullPath(value); break;
                case "--port": settings.Port = ParseNumber<int>(args[i], value); break;
                case "--version-config": settings.VersionConfig = Path.GetFullPath(value); break;
                case "--uploads": settings.Uploads = Path.GetFullPath(value); break;
                case "--max-upload": settings.MaxUploadBytes = ParseNumber<long>(args[i], value); break;
                case "--serve-rate": settings.ServeRate = ParseNumber<long>(args[i], value); break;
                case "--game-port": settings.GamePort = ParseNumber<int>(args[i], value); break;
                case "--game-data": settings.GameData = Path.GetFullPath(value); break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
            i++;
        }
        if (settings.Port is < 0 or > 65535)
            throw new ArgumentException($"--port {settings.Port} is not a port number.");
        if (settings.ServeRate < 0)
            throw new ArgumentException($"--serve-rate {settings.ServeRate} is not a rate: give bytes a second, or 0 for unpaced.");
        if (settings.GamePort is < 0 or > 65535)
            throw new ArgumentException($"--game-port {settings.GamePort} is not a port number.");
        return settings;
    }

    /// <summary>The content server's options from these settings.</summary>
    /// <param name="requestLog">Receives a line per request; null for none.</param>
    public ContentServerOptions ToContentOptions(Action<string>? requestLog) => new()
    {
        Root = Root,
        Port = Port,
        VersionConfigFile = VersionConfig ?? "clientversion.json",
        UploadsFolder = Uploads,
        MaxUploadBytes = MaxUploadBytes,
        BytesPerSecond = ServeRate,
        RequestLog = requestLog,
    };

    private void ReadFile(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var file = JsonSerializer.Deserialize<FileSettings>(File.ReadAllText(path), JsonSerializerOptions.Web)
            ?? throw new JsonException($"{path} holds no settings.");
        if (file.Root is not null)
            Root = Path.GetFullPath(file.Root, folder);
        Port = file.Port ?? Port;
        if (file.VersionConfig is not null)
            VersionConfig = Path.GetFullPath(file.VersionConfig, folder);
        if (file.Uploads is not null)
            Uploads = Path.GetFullPath(file.Uploads, folder);
        MaxUploadBytes = file.MaxUploadBytes ?? MaxUploadBytes;
        ServeRate = file.ServeRate ?? ServeRate;
        GamePort = file.GamePort ?? GamePort;
        if (file.GameData is not null)
            GameData = Path.GetFullPath(file.GameData, folder);
    }

    private sealed record FileSettings(string? Root, int? Port, string? VersionConfig, string? Uploads, long? MaxUploadBytes, long? ServeRate, int? GamePort, string? GameData);

    private static int IndexOf(IReadOnlyList<string> args, string name)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == name)
                return i;
        }
        return -1;
    }

    private static string Value(IReadOnlyList<string> args, int at) =>
        at + 1 < args.Count ? args[at + 1] : throw new ArgumentException($"{args[at]} needs a value.");

    private static T ParseNumber<T>(string option, string value) where T : IParsable<T> =>
        T.TryParse(value, CultureInfo.InvariantCulture, out var number) ? number : throw new ArgumentException($"{option} {value} is not a number.");
}
