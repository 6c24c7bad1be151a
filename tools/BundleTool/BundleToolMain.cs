namespace Vorn.BundleTool;

/// <summary>The tool's entry: parses the command line, runs the build and turns failures into one clear line.</summary>
public static class BundleToolMain
{
    /// <summary>Exit code of a build that failed on its content or folders.</summary>
    public const int BuildFailed = 1;

    /// <summary>Exit code of a command line the tool cannot act on.</summary>
    public const int BadUsage = 2;

    /// <summary>Runs the tool with <paramref name="args"/>; progress goes to <paramref name="output"/>, failures to <paramref name="error"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Count > 0 && args[0] == "keygen")
            return RunKeygen(args, output, error);
        BuildOptions? options;
        try
        {
            options = BuildOptions.Parse(args);
        }
        catch (UsageException e)
        {
            error.WriteLine("BundleTool: " + e.Message);
            error.WriteLine("Run \"BundleTool --help\" for the options.");
            return BadUsage;
        }
        if (options is null)
        {
            output.WriteLine(BuildOptions.Usage);
            return 0;
        }
        try
        {
            new PackageBuilder(options, output).Run();
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine("BundleTool: " + e.Message);
            return BuildFailed;
        }
    }

    private static int RunKeygen(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? path;
        try
        {
            path = KeygenCommand.Parse(args);
        }
        catch (UsageException e)
        {
            error.WriteLine("BundleTool: " + e.Message);
            error.WriteLine("Run \"BundleTool --help\" for the options.");
            return BadUsage;
        }
        if (path is null)
        {
            output.WriteLine(BuildOptions.Usage);
            return 0;
        }
        try
        {
            KeygenCommand.Run(path, output);
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("BundleTool: " + e.Message);
            return BuildFailed;
        }
    }
}
