using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Engine.Platform;
using Vorn.Engine.Scenes;

namespace Vorn.App;

/// <summary>The command line, the engine's set-up and the frame loop of the executable.</summary>
public static class AppMain
{
    public static int Run(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (AppOptionsException e)
        {
            Console.Error.WriteLine("vorn: " + e.Message);
            Console.Error.WriteLine("Try 'vorn --help'.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(AppOptions.HelpText);
            return 0;
        }

        Log.AddSink(new ConsoleLogSink());
        Application.Configure(ApplicationSetup.ForDesktop(options.PackageDir, options.DataDir));
        GameLoop.Reset();
        PlaceholderScene.Register();
        SceneManager.LoadScene(PlaceholderScene.Name);

        if (!options.Headless)
            Log.Warning("The window backend is not built yet; running headless.");

        var host = new HeadlessHost { MaxFrames = options.Frames, TargetFrameRate = 60 };
        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };
        int frames = host.Run(cancel.Token);
        Log.Info($"Ran {frames} frames.");
        return 0;
    }
}
