using System.Globalization;
using System.Text.Json;
using Vorn.Shell.Update;

namespace Vorn.App;

/// <summary>
/// The executable's options: the command line over a settings file. The file is the one <c>--settings</c>
/// names, or else <see cref="SettingsFileName"/> in the data folder when it exists; it holds the same options
/// as a JSON object whose keys are the option names without their dashes (<c>{"frames": 600, "region":
/// "Global", "headless": true}</c>). A value on the command line wins over the file's.
/// </summary>
public sealed class AppOptions
{
    /// <summary>The settings file looked for in the data folder.</summary>
    public const string SettingsFileName = "vorn.json";

    /// <summary>Frames <see cref="UntilScene"/> lets run after its scene has loaded, so the scene's scripts have
    /// started and drawn.</summary>
    public const int FramesAfterScene = 30;

    public const string HelpText = """
        Usage: vorn [options]

          --headless             run the frame loop with no window
          --frames N             exit after N frames (N >= 0)
          --until-scene NAME     exit 30 frames after the scene NAME has loaded (--frames still bounds the run;
                                 a run that ends before NAME has loaded exits with code 3)
          --screenshot PATH      save a PNG of the last frame at exit (window only: a headless run draws
                                 nothing, so the two together are refused)
          --input FILE           replay the input timeline FILE (JSON: touches, mouse and keys per frame) instead
                                 of the window's mouse and keys; frames then advance by exactly 1/60 s
          --screenshot-at FRAME:PATH
                                 save a PNG of frame FRAME (from 0) to PATH; may be repeated (window only)
          --frame-stats PATH     write each scene's frame work times (median, 99th percentile, worst; from the
                                 frame's start to the end of drawing, the pacer's wait left out), the peak and
                                 final resident memory and every frame's time to PATH at exit
          --data-dir PATH        writable data folder: settings, logs/vorn.log (default: ~/.local/share/vorn)
          --package-dir PATH     the installed package folder (default: 'package' beside the executable)
          --settings FILE        read options from FILE (default: vorn.json in the data folder, if there)
          --fresh                start like a first install: forget the downloaded resource updates
          --region N|NAME        update region: 0 None, 1 Mirvane, 2 ZhTw, 3 Global (default: the scene's)
          --intranet             use the studio network's update servers
          --content-server URL   version and archive server, instead of the embedded one
          --log-server URL       usage report server (default: the content server)
          --game-server HOST:PORT
                                 the game server the scripts log in to, instead of the embedded one
          --serve DIR            folder the embedded content server serves (default: 'serve' beside the package)
          --serve-rate BYTES     bytes a second the embedded content server sends files at, as over a network;
                                 0 for as fast as loopback goes (default 0; ./run gives 4194304, 4 MB/s)
          --no-servers           start no embedded servers (the package's settings.json names the servers)
          --lua-memory MB        the scripts' heap limit in MiB (default 1024); past it a script gets
                                 "not enough memory" and the game goes on
          --lua-binary-chunks    let the scripts' load() take precompiled chunks (off: a damaged one can crash
                                 the Lua runtime)
          -h, --help             show this text

        Unless --no-servers or --content-server is given, a content server and a game server are started on
        loopback ports of their own and the update is pointed at the content server, the scripts at the game
        server (unless --game-server names another).

        """;

    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? UntilScene { get; private set; }
    public string? Screenshot { get; private set; }
    public string? InputFile { get; private set; }

    /// <summary>Frames (from 0) to save a picture of, with where to; in the order given.</summary>
    public IReadOnlyList<(int Frame, string Path)> ScreenshotsAt => _screenshotsAt;

    private readonly List<(int Frame, string Path)> _screenshotsAt = [];

    /// <summary>Where to write the frame-time figures at exit (--frame-stats); null records none.</summary>
    public string? FrameStatsFile { get; private set; }
    public string DataDir { get; private set; } = DefaultDataDir();
    public string PackageDir { get; private set; } = Path.Combine(AppContext.BaseDirectory, "package");
    public string? SettingsFile { get; private set; }
    public bool Fresh { get; private set; }
    public TargetRegion? Region { get; private set; }
    public bool Intranet { get; private set; }
    public string? ContentServer { get; private set; }
    public string? LogServer { get; private set; }

    /// <summary>The game server's host and port from <c>--game-server</c>, or null for the embedded one.</summary>
    public (string Host, ushort Port)? GameServer { get; private set; }
    public string? ServeDir { get; private set; }
    public bool NoServers { get; private set; }

    /// <summary>Bytes a second the embedded content server sends files at; 0 for unpaced.</summary>
    public long ServeRate { get; private set; }
    public long? LuaMemoryLimit { get; private set; }
    public bool LuaBinaryChunks { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>The folder the embedded content server serves: <see cref="ServeDir"/>, or "serve" beside the package folder.</summary>
    public string ServeFolder => ServeDir ?? Path.Combine(Path.GetDirectoryName(PackageDir.TrimEnd('/')) ?? ".", "serve");

    /// <summary>Whether the embedded content server is to be started.</summary>
    public bool StartsContentServer => !NoServers && ContentServer is null;

    /// <summary>
    /// Reads <paramref name="args"/> over the settings file (see the class summary). Throws
    /// <see cref="AppOptionsException"/> for a command line or settings file that cannot be run.
    /// </summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var commandLine = new AppOptions();
        commandLine.Apply(args, baseDir: null);
        if (commandLine.ShowHelp)
            return commandLine;
        string? file = commandLine.SettingsFile;
        if (file is null)
        {
            string inData = Path.Combine(commandLine.DataDir, SettingsFileName);
            if (!File.Exists(inData))
                return commandLine.Checked();
            file = inData;
        }
        else if (!File.Exists(file))
        {
            throw new AppOptionsException($"the settings file '{Printable(file)}' does not exist");
        }

        var options = new AppOptions();
        List<string> fromFile = ReadSettingsFile(file);
        try
        {
            options.Apply(fromFile, baseDir: Path.GetDirectoryName(Path.GetFullPath(file)));
        }
        catch (AppOptionsException e)
        {
            throw new AppOptionsException($"the settings file '{Printable(file)}': {e.Message}");
        }
        options.Apply(args, baseDir: null);
        options.SettingsFile = file;
        return options.Checked();
    }

    private AppOptions Checked()
    {
        if (Headless && Screenshot is not null)
            throw new AppOptionsException("'--screenshot' needs the window: a headless run draws nothing to capture");
        if (Headless && _screenshotsAt.Count > 0)
            throw new AppOptionsException("'--screenshot-at' needs the window: a headless run draws nothing to capture");
        return this;
    }

    // Paths from a settings file are taken against the file's folder, those of the command line against the
    // current folder.
    private void Apply(IReadOnlyList<string> args, string? baseDir)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count)
                    throw new AppOptionsException($"option '{Printable(a)}' needs a value");
                return args[++i];
            }
            string PathValue() => FullPath(a, Value(), baseDir);
            switch (a)
            {
                case "--headless":
                    Headless = true;
                    break;
                case "--frames":
                    string v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                        throw new AppOptionsException($"'--frames' needs a whole number of frames, not '{Printable(v)}'");
                    Frames = n;
                    break;
                case "--until-scene":
                    UntilScene = Value();
                    break;
                case "--screenshot":
                    Screenshot = PathValue();
                    break;
                case "--input":
                    InputFile = PathValue();
                    break;
                case "--screenshot-at":
                    _screenshotsAt.Add(ParseScreenshotAt(Value(), baseDir));
                    break;
                case "--frame-stats":
                    FrameStatsFile = PathValue();
                    break;
                case "--data-dir":
                    DataDir = PathValue();
                    break;
                case "--package-dir":
                    PackageDir = PathValue();
                    break;
                case "--settings":
                    SettingsFile = PathValue();
                    break;
                case "--fresh":
                    Fresh = true;
                    break;
                case "--region":
                    Region = ParseRegion(Value());
                    break;
                case "--intranet":
                    Intranet = true;
                    break;
                case "--content-server":
                    ContentServer = ServerAddress(a, Value());
                    break;
                case "--log-server":
                    LogServer = ServerAddress(a, Value());
                    break;
                case "--game-server":
                    GameServer = HostAndPort(a, Value());
                    break;
                case "--serve":
                    ServeDir = PathValue();
                    break;
                case "--serve-rate":
                    string rate = Value();
                    if (!long.TryParse(rate, NumberStyles.None, CultureInfo.InvariantCulture, out long bytesPerSecond))
                        throw new AppOptionsException($"'--serve-rate' needs a whole number of bytes a second (0 for unpaced), not '{Printable(rate)}'");
                    ServeRate = bytesPerSecond;
                    break;
                case "--no-servers":
                    NoServers = true;
                    break;
                case "--lua-memory":
                    string mb = Value();
                    if (!int.TryParse(mb, NumberStyles.None, CultureInfo.InvariantCulture, out int megabytes) || megabytes < 16)
                        throw new AppOptionsException($"'--lua-memory' needs a whole number of MiB, at least 16, not '{Printable(mb)}'");
                    LuaMemoryLimit = megabytes * 1024L * 1024;
                    break;
                case "--lua-binary-chunks":
                    LuaBinaryChunks = true;
                    break;
                case "-h":
                case "--help":
                    ShowHelp = true;
                    break;
                default:
                    throw new AppOptionsException($"unknown option '{Printable(a)}'");
            }
        }
    }

    // An empty text would silently mean the current folder, and no file name can hold a NUL.
    private static string FullPath(string option, string text, string? baseDir)
    {
        if (text.Length == 0)
            throw new AppOptionsException($"'{option}' needs a path, not an empty text");
        if (text.Contains('\0'))
            throw new AppOptionsException($"'{option}' needs a path without NUL characters, not '{Printable(text)}'");
        try
        {
            return baseDir is null ? Path.GetFullPath(text) : Path.GetFullPath(text, baseDir);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            throw new AppOptionsException($"'{option}' cannot use the path '{Printable(text)}': {e.Message}");
        }
    }

    // Values are echoed in one-line messages: control characters are shown, not written to the console.
    private static string Printable(string text)
    {
        var builder = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsControl(c))
                builder.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else
                builder.Append(c);
        }
        return builder.ToString();
    }

    private static (int Frame, string Path) ParseScreenshotAt(string text, string? baseDir)
    {
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1
            || !int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw new AppOptionsException($"'--screenshot-at' needs FRAME:PATH with a whole frame number, not '{Printable(text)}'");
        string path = text[(colon + 1)..];
        return (frame, FullPath("--screenshot-at", path, baseDir));
    }

    private static TargetRegion ParseRegion(string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && Enum.IsDefined((TargetRegion)number))
            return (TargetRegion)number;
        if (!int.TryParse(text, out _) && Enum.TryParse(text, ignoreCase: true, out TargetRegion named))
            return named;
        throw new AppOptionsException($"'--region' is 0 to 3 or one of {string.Join(", ", Enum.GetNames<TargetRegion>())}, not '{Printable(text)}'");
    }

    // The shell joins paths straight onto server addresses, so they carry no final "/".
    // HOST:PORT, or [v6 address]:PORT; the port from 1 to 65535.
    private static (string Host, ushort Port) HostAndPort(string option, string text)
    {
        int colon = text.LastIndexOf(':');
        string host = colon > 0 ? text[..colon].Trim('[', ']') : "";
        if (host.Length == 0 || host.Any(char.IsWhiteSpace) || host.Contains('/') ||
            !ushort.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out ushort port) || port == 0)
            throw new AppOptionsException($"'{option}' needs HOST:PORT (a port from 1 to 65535), not '{Printable(text)}'");
        return (host, port);
    }

    private static string ServerAddress(string option, string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new AppOptionsException($"'{option}' needs an http:// or https:// address, not '{Printable(text)}'");
        return text.TrimEnd('/');
    }

    /// <summary>The settings file as arguments: "key": value becomes --key value; true flags become --key, false ones nothing.</summary>
    private static List<string> ReadSettingsFile(string path)
    {
        JsonElement root;
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllText(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = document.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new AppOptionsException($"the settings file '{Printable(path)}' cannot be read: {e.Message}");
        }
        if (root.ValueKind != JsonValueKind.Object)
            throw new AppOptionsException($"the settings file '{Printable(path)}' must hold one JSON object");
        var args = new List<string>();
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (p.Name is "help" or "settings")
                throw new AppOptionsException($"the settings file '{Printable(path)}' cannot hold '{Printable(p.Name)}'");
            string option = "--" + p.Name;
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.True:
                    args.Add(option);
                    break;
                case JsonValueKind.False:
                    break;
                case JsonValueKind.String:
                    args.Add(option);
                    args.Add(p.Value.GetString()!);
                    break;
                case JsonValueKind.Number:
                    args.Add(option);
                    args.Add(p.Value.GetRawText());
                    break;
                default:
                    throw new AppOptionsException($"the settings file '{Printable(path)}': '{Printable(p.Name)}' must be a text, a number, true or false");
            }
        }
        return args;
    }

    private static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "vorn");
    }
}
