using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vorn.Engine.Logging;
using Vorn.Engine.Loop;
using Vorn.Engine.Scenes;

namespace Vorn.App;

/// <summary>
/// Records every frame's work time (its start to the end of drawing, the pacer's wait left out) under the scene
/// that was active when it ran (--frame-stats), and at the end writes per scene the median, the 99th percentile
/// and the worst frame, the process's resident memory (peak and now) and the frames one by one. Frames are kept
/// in arrays that grow by doubling, so a frame costs no allocation once they are large enough. Main thread.
/// </summary>
internal sealed class FrameStats : IFrameRecorder
{
    private readonly List<string> _scenes = [];
    private float[] _workMs = new float[4096];
    private int[] _scene = new int[4096];
    private int[] _frame = new int[4096];
    private long[] _at = new long[4096];
    private int _count;
    private string? _lastName;
    private int _lastIndex = -1;

    /// <summary>Frames recorded so far.</summary>
    public int Count => _count;

    /// <inheritdoc />
    public void FrameDrawn(int frame, long workTicks)
    {
        string name = SceneManager.GetActiveScene().Name;
        if (!ReferenceEquals(name, _lastName))
        {
            _lastName = name;
            _lastIndex = _scenes.IndexOf(name);
            if (_lastIndex < 0)
            {
                _lastIndex = _scenes.Count;
                _scenes.Add(name);
            }
        }
        if (_count == _workMs.Length)
        {
            Array.Resize(ref _workMs, _count * 2);
            Array.Resize(ref _scene, _count * 2);
            Array.Resize(ref _frame, _count * 2);
            Array.Resize(ref _at, _count * 2);
        }
        _workMs[_count] = (float)(workTicks * 1000.0 / Stopwatch.Frequency);
        _scene[_count] = _lastIndex;
        _frame[_count] = frame;
        _at[_count] = Stopwatch.GetTimestamp();
        _count++;
    }

    /// <summary>One scene's figures, in milliseconds of frame work.</summary>
    public readonly record struct SceneFigures(string Scene, int Frames, double Median, double P99, double Worst);

    /// <summary>Each scene's figures, in the order the scenes first ran.</summary>
    public IReadOnlyList<SceneFigures> Figures()
    {
        var result = new List<SceneFigures>(_scenes.Count);
        for (int s = 0; s < _scenes.Count; s++)
        {
            var times = new List<float>();
            for (int i = 0; i < _count; i++)
            {
                if (_scene[i] == s)
                    times.Add(_workMs[i]);
            }
            times.Sort();
            result.Add(new SceneFigures(_scenes[s], times.Count, Rank(times, 0.5), Rank(times, 0.99), times[^1]));
        }
        return result;
    }

    // The nearest-rank percentile: the smallest time that at least that share of the frames does not exceed.
    private static double Rank(List<float> sorted, double share) =>
        sorted[System.Math.Max(0, (int)System.Math.Ceiling(share * sorted.Count) - 1)];

    /// <summary>Logs the figures and writes them, with the resident memory and every frame, to <paramref name="path"/>.</summary>
    public void Write(string path)
    {
        IReadOnlyList<SceneFigures> figures = Figures();
        (double peakMb, double nowMb) = ResidentMemory.ReadMegabytes();
        var text = new StringBuilder();
        text.AppendLine("# Frame work in ms (start of the frame to the end of drawing, the pacer's wait left out), per active scene");
        text.AppendLine("scene\tframes\tmedian\tp99\tworst\tfps_p99");
        foreach (SceneFigures f in figures)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"{f.Scene}\t{f.Frames}\t{f.Median:F2}\t{f.P99:F2}\t{f.Worst:F2}\t{1000 / f.P99:F0}");
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Frame work in {f.Scene}: median {f.Median:F2} ms, 99th percentile {f.P99:F2} ms, worst {f.Worst:F2} ms over {f.Frames} frames"));
        }
        text.AppendLine("# Resident memory in MB");
        text.AppendLine(CultureInfo.InvariantCulture, $"rss_peak\t{peakMb:F1}");
        text.AppendLine(CultureInfo.InvariantCulture, $"rss_exit\t{nowMb:F1}");
        text.AppendLine("# Garbage collections and the time the runtime held the game for them");
        text.AppendLine(CultureInfo.InvariantCulture, $"gc_counts\t{GC.CollectionCount(0)}\t{GC.CollectionCount(1)}\t{GC.CollectionCount(2)}");
        text.AppendLine(CultureInfo.InvariantCulture, $"gc_pause_ms\t{GC.GetTotalPauseDuration().TotalMilliseconds:F1}");
        text.AppendLine(CultureInfo.InvariantCulture, $"allocated_mb\t{GC.GetTotalAllocatedBytes() / (1024.0 * 1024):F1}");
        text.AppendLine("# Every frame: index, scene, work in ms, end of its drawing in ms after the first frame's");
        for (int i = 0; i < _count; i++)
        {
            double at = (_at[i] - _at[0]) * 1000.0 / Stopwatch.Frequency;
            text.AppendLine(CultureInfo.InvariantCulture, $"frame\t{_frame[i]}\t{_scenes[_scene[i]]}\t{_workMs[i]:F3}\t{at:F2}");
        }
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        File.WriteAllText(path, text.ToString());
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Resident memory: peak {peakMb:F1} MB, at exit {nowMb:F1} MB; frame figures in {path}"));
    }
}
