using System.Globalization;

namespace Vorn.App;

/// <summary>The executable's command-line options.</summary>
public sealed class AppOptions
{
    public const string HelpText = """
        Usage: vorn [options]

          --headless           run the frame loop with no window
          --frames N           exit after N frames (N >= 0)
          --data-dir PATH      writable data folder (default: ~/.local/share/vorn)
          --package-dir PATH   the installed package folder (default: 'package' beside the executable)
          -h, --help           show this text

        """;

    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string DataDir { get; private set; } = DefaultDataDir();
    public string PackageDir { get; private set; } = Path.Combine(AppContext.BaseDirectory, "package");
    public bool ShowHelp { get; private set; }

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count)
                    throw new AppOptionsException($"option '{a}' needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    string v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                        throw new AppOptionsException($"'--frames' needs a whole number of frames, not '{v}'");
                    o.Frames = n;
                    break;
                case "--data-dir":
                    o.DataDir = Path.GetFullPath(Value());
                    break;
                case "--package-dir":
                    o.PackageDir = Path.GetFullPath(Value());
                    break;
                case "-h":
                case "--help":
                    o.ShowHelp = true;
                    break;
                default:
                    throw new AppOptionsException($"unknown option '{a}'");
            }
        }
        return o;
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
