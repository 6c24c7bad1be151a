using System.Globalization;
using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Settings;
using Vorn.Shell.Lua;
using Vorn.Shell.Update;

namespace Vorn.UpdateKillChild;

/// <summary>
/// Runs the update scene headless against a content server until the update rests, for the test that kills it
/// part-way. Prints "event {number} {name}" for every update event, "phase {download|unzip|check} {progress}"
/// whenever the current step's progress changes, "phase move 0" once the check's journal shows the verified
/// files being moved into place, and "done {number}" when the update rests; the exit code is 0.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: Vorn.UpdateKillChild <package folder> <data folder> <server address>");
            return 2;
        }
        Log.AddSink(new ConsoleLogSink());
        Application.Configure(new ApplicationSetup { Platform = PlatformKind.Desktop, PackagePath = args[0], PersistentDataPath = args[1] });
        PersistentSettings.Open(Path.Combine(args[1], "prefs.json"));
        GameLoop.Reset();

        for (int e = 1; e <= 12; e++)
        {
            var evt = (EUpdateEvent)e;
            Messenger.AddListener(e, () => PhasePrinter.OnEvent(evt));
        }

        var go = new GameObject("Update");
        go.SetActive(false);
        go.AddComponent<WebDownloader>();
        var manager = go.AddComponent<UpdateManager>();
        manager.PublicArchiveServer = args[2];
        manager.ListServerA = args[2];
        manager.ListServerB = args[2];
        manager.IntranetArchiveServer = args[2];
        manager.IntranetVersionServer = args[2];
        manager.GlobalListServers = [args[2]];
        go.AddComponent<PhasePrinter>();
        go.SetActive(true);

        // Unpaced, so that the progress is looked at as often as possible and a kill lands inside a step.
        new HeadlessHost { TargetFrameRate = 0 }.Run();
        return 0;
    }

    /// <summary>Prints the events and the progress of the step under way.</summary>
    private sealed class PhasePrinter : Behaviour
    {
        private static string? s_phase;
        private float _shown = -1;
        private bool _moveShown;

        public static void OnEvent(EUpdateEvent evt)
        {
            Print($"event {(int)evt} {evt}");
            s_phase = evt switch
            {
                EUpdateEvent.StartUpdateRes => "download",
                EUpdateEvent.StartUnzipRes => "unzip",
                EUpdateEvent.CheckMd5 => "check",
                _ => null,
            };
            if (evt is EUpdateEvent.GetVersionFailed or EUpdateEvent.IsUptodate or EUpdateEvent.NeedUpdateApp
                or EUpdateEvent.NeedUpdateRes or EUpdateEvent.UpdateComplete or EUpdateEvent.UpdateFailed
                or EUpdateEvent.ShortOfSpace or EUpdateEvent.BadNetwork)
            {
                Print($"done {(int)evt}");
                Application.Quit();
            }
        }

        protected override void Update()
        {
            UpdateManager? manager = UpdateManager.Get();
            if (s_phase is null || manager is null)
                return;
            if (s_phase == "check" && !_moveShown
                && File.Exists(Path.Combine(UpdateManager.CachedFileFolder(), UpdateManager.CommitJournalFileName)))
            {
                _moveShown = true;
                Print("phase move 0");
                return;
            }
            float progress = Volatile.Read(ref manager.UpdateProgress.progress);
            if (progress == _shown)
                return;
            _shown = progress;
            Print($"phase {s_phase} {progress.ToString("0.0000", CultureInfo.InvariantCulture)}");
        }

        private static void Print(string line)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }
}
