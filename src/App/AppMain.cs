using System.Runtime.InteropServices;
using Vorn.Engine.Desktop;
using Vorn.Engine.Input;
using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Engine.Platform;
using Vorn.Engine.Scenes;
using Vorn.Engine.Serialization;
using Vorn.Engine.Settings;
using Vorn.Shell.Core;
using Vorn.Shell.Core.Startup;
using Vorn.Shell.Update;

namespace Vorn.App;

/// <summary>The command line, the engine's set-up, the embedded servers and the frame loop of the executable.</summary>
public static class AppMain
{
    /// <summary>Exit code of a command line that cannot run, of a window with no display to open on, and of
    /// embedded servers that cannot load (their assembly or the ASP.NET Core runtime is missing).</summary>
    public const int UsageOrDisplay = 2;

    /// <summary>Exit code of a start that failed on missing or broken files.</summary>
    public const int StartFailed = 1;

    /// <summary>Exit code of a run given <c>--until-scene</c> that ended (frame bound, quit or stop signal)
    /// before that scene had loaded.</summary>
    public const int SceneNotReached = 3;

    /// <summary>Runs the game with <paramref name="args"/>; returns the process exit code. Main thread.</summary>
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
            return UsageOrDisplay;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(AppOptions.HelpText);
            return 0;
        }
        if (!Directory.Exists(options.PackageDir))
        {
            Console.Error.WriteLine($"vorn: the package folder '{options.PackageDir}' does not exist (build it with scripts/build-content.sh, or give --package-dir).");
            return StartFailed;
        }

        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        try
        {
            file = FileLogSink.ForRun(Path.Combine(options.DataDir, "logs", "vorn.log"), "vorn");
            Log.AddSink(file);
            return RunGame(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDocumentException)
        {
            Log.Error("The game could not start: " + e.Message);
            return StartFailed;
        }
        finally
        {
            Log.RemoveSink(console);
            if (file is not null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    private static int RunGame(AppOptions options)
    {
        using var stop = new CancellationTokenSource();
        PosixSignalRegistration[] signals = HandleStopSignals(stop);
        try
        {
            return RunGame(options, stop.Token);
        }
        finally
        {
            foreach (PosixSignalRegistration signal in signals)
                signal.Dispose();
        }
    }

    // SIGTERM (timeout, service managers, CI), SIGINT and SIGQUIT (the terminal's keys) end the frame loop after
    // the current frame, so the run ends as at its frame limit: servers stopped, logs flushed. Registered
    // before the embedded servers start, because their web host installs handlers of its own for the same
    // signals that hold back the runtime's default ending and stop only the web host; ours stop the game.
    private static PosixSignalRegistration[] HandleStopSignals(CancellationTokenSource stop)
    {
        PosixSignalRegistration Register(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            if (stop.IsCancellationRequested)
                return;
            Log.Info($"Stopping: {signal} received.");
            stop.Cancel();
        });
        return [Register(PosixSignal.SIGTERM), Register(PosixSignal.SIGINT), Register(PosixSignal.SIGQUIT)];
    }

    private static int RunGame(AppOptions options, CancellationToken stop)
    {
        Log.Info($"Package {options.PackageDir}, data {options.DataDir}" + (options.SettingsFile is { } s ? $", settings {s}" : ""));
        Application.Configure(ApplicationSetup.ForDesktop(options.PackageDir, options.DataDir));
        InputReplay? replay = null;
        if (options.InputFile is { } inputFile)
        {
            try
            {
                replay = InputReplay.Load(inputFile);
            }
            catch (FormatException e)
            {
                Log.Error("The input timeline cannot be replayed: " + e.Message);
                return UsageOrDisplay;
            }
            Log.Info($"Replaying input from {inputFile} (entries up to frame {replay.LastFrame})");
        }
        using DesktopBackends? desktop = options.Headless ? null : new DesktopBackends();
        // Scenes in bundles refer to assets of other bundles; the bundle manager finds those.
        var engine = new EngineOptions { Input = replay, AssetResolver = BundleAssetResolver.Resolve };
        GameLoop.Reset(desktop?.Install(engine) ?? engine);
        PersistentSettings.Open(Path.Combine(options.DataDir, SettingsStore.DefaultFileName));
        if (options.Fresh)
            ForgetUpdates(options.DataDir);

        IEmbeddedServers? servers = null;
        if (options.StartsContentServer)
        {
            try
            {
                // The players of the embedded game server live in the game's data folder, which a fresh start keeps.
                servers = EmbeddedServers.Start(options.ServeFolder, Path.Combine(options.DataDir, "game-server"), options.ServeRate);
            }
            catch (ServersUnavailableException e)
            {
                Log.Error(e.Message);
                return UsageOrDisplay;
            }
            Log.Info($"Content server on {servers.ContentAddress} serving {options.ServeFolder}; game server on {servers.GameAddress}");
        }
        try
        {
            string? content = options.ContentServer ?? servers?.ContentAddress;
            if (content is not null)
                ShellSettings.AvatarUploadHost = content;
            if (options.GameServer is { } game)
            {
                ShellSettings.GameServerHost = game.Host;
                ShellSettings.GameServerPort = game.Port;
            }
            else if (servers is not null)
            {
                ShellSettings.GameServerPort = servers.GamePort;
            }
            if (options.LuaMemoryLimit is { } limit)
                ShellSettings.LuaMemoryLimit = limit;
            ShellSettings.LuaAllowBinaryChunks = options.LuaBinaryChunks;
            new UpdateScene
            {
                Region = options.Region,
                Intranet = options.Intranet,
                ContentServer = content,
                LogServer = options.LogServer ?? content,
            }.Register();
            // The watcher goes first, so that the first scene itself can be the one waited for.
            SceneExit? until = options.UntilScene is { } scene ? SceneExit.Install(scene) : null;
            SceneManager.LoadScene(UpdateScene.Name);
            return RunFrames(options, desktop, until, replayed: replay is not null, stop);
        }
        finally
        {
            servers?.Dispose();
        }
    }

    private static int RunFrames(AppOptions options, DesktopBackends? desktop, SceneExit? until, bool replayed, CancellationToken stop)
    {
        // A replayed session steps by exactly one 60th of a second a frame, so it gives the same frames every run.
        double? step = replayed ? 1.0 / 60 : null;
        FrameStats? stats = options.FrameStatsFile is null ? null : new FrameStats();
        int frames;
        if (options.Headless)
        {
            frames = new HeadlessHost { MaxFrames = options.Frames, FixedFrameDelta = step, FrameRecorder = stats }.Run(stop);
        }
        else
        {
            var host = new DesktopHost(desktop!)
            {
                Title = "Vorn",
                MaxFrames = options.Frames,
                ScreenshotOnExitPath = options.Screenshot,
                FixedFrameDelta = step,
                FrameRecorder = stats,
            };
            foreach ((int frame, string path) in options.ScreenshotsAt)
                host.ScreenshotAt(frame, path);
            try
            {
                frames = host.Run(stop);
            }
            catch (DisplayUnavailableException e)
            {
                Log.Error(e.Message);
                return UsageOrDisplay;
            }
        }
        Log.Info($"Ran {frames} frames.");
        if (stats is { Count: > 0 })
        {
            try
            {
                stats.Write(options.FrameStatsFile!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The frame figures could not be written to {options.FrameStatsFile}: {e.Message}");
            }
        }
        // Behaviours hear the quit however the run ended (frame bound, stop signal, window closed), before the
        // embedded servers stop: the game connection then closes from our side.
        GameLoop.RequestQuit();
        if (until is not null && !until.Reached)
        {
            Log.Error($"The scene {until.SceneName} was not reached: the run ended after {frames} frames.");
            return SceneNotReached;
        }
        return 0;
    }

    /// <summary>Deletes the update cache (every version's) and the update's unfinished-work flags.</summary>
    private static void ForgetUpdates(string dataDir)
    {
        string cache = Path.GetDirectoryName(UpdateManager.CachedFileFolder())!;
        if (Directory.Exists(cache) && Path.GetFullPath(cache).StartsWith(Path.GetFullPath(dataDir), StringComparison.Ordinal))
        {
            Directory.Delete(cache, recursive: true);
            Log.Info("Forgot the downloaded updates in " + cache);
        }
        PersistentSettings.DeleteKey(UpdateManager.IsUnzippingKey);
        PersistentSettings.DeleteKey(UpdateManager.IsChckingMd5Key);
        PersistentSettings.DeleteKey(UpdateManager.ZipFileNameKey);
    }
}
