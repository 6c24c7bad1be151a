using System.Text.Json;

namespace Vorn.Engine.Desktop.Tests;

public sealed class LightmapWindowTests : IDisposable
{
    private const int Tolerance = 10;

    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-lightmap-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public void Lightmap_shader_gives_albedo_times_the_lightmap_read_through_the_second_uv_set_and_its_scale_offset()
    {
        JsonElement expected = RunProbe();
        PngImage shot = PngImage.Load(Path.Combine(_dir, "drawn.png"));

        int checkedSamples = 0;
        foreach (JsonElement s in expected.GetProperty("samples").EnumerateArray())
        {
            (int x, int y) = ((int)s.GetProperty("x").GetSingle(), (int)s.GetProperty("y").GetSingle());
            float[] rgb = s.GetProperty("rgb").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            (byte R, byte G, byte B) p = shot[x, y];
            bool near = System.Math.Abs(p.R - rgb[0]) <= Tolerance && System.Math.Abs(p.G - rgb[1]) <= Tolerance && System.Math.Abs(p.B - rgb[2]) <= Tolerance;
            Assert.True(near, $"{s.GetProperty("name").GetString()} at ({x}, {y}): {p}, expected ({string.Join(", ", rgb.Select(v => v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture)))})");
            checkedSamples++;
        }
        Assert.Equal(16 + 2, checkedSamples);
    }

    [XvfbFact]
    public void Debug_lines_of_this_frame_show_and_those_of_an_earlier_frame_are_gone()
    {
        JsonElement expected = RunProbe();
        PngImage shot = PngImage.Load(Path.Combine(_dir, "drawn.png"));

        foreach (JsonElement line in expected.GetProperty("lines").EnumerateArray())
        {
            (int x, int y) = ((int)line.GetProperty("x").GetSingle(), (int)line.GetProperty("y").GetSingle());
            int[] rgb = line.GetProperty("rgb").EnumerateArray().Select(v => (int)v.GetSingle()).ToArray();
            bool shown = false;
            // A one-pixel line: look a little above and below where it runs.
            for (int dy = -2; dy <= 2 && !shown; dy++)
                shown = ShotRegions.Near(shot[x, y + dy], rgb);
            Assert.True(shown == line.GetProperty("present").GetBoolean(), $"{line.GetProperty("name").GetString()} at ({x}, {y}): shown {shown}");
        }
    }

    [XvfbFact]
    public void Steady_frames_of_lit_meshes_and_debug_lines_allocate_nothing()
    {
        RunProbe("--frames", "150", "--alloc");

        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "allocations.json")));
        int frames = report.RootElement.GetProperty("frames").GetInt32();
        int clean = report.RootElement.GetProperty("framesWithoutAllocation").GetInt32();
        double average = report.RootElement.GetProperty("bytesPerFrame").GetDouble();
        // A window event (the focus arriving) may allocate in its own frame; the steady frames must not.
        Assert.True(frames > 100 && clean >= frames * 0.9, $"{clean} of {frames} frames allocated nothing (average {average:F1} bytes a frame)");
    }

    private JsonElement RunProbe(params string[] more)
    {
        ChildProcess.Result run;
        using (VirtualDisplay display = VirtualDisplay.Start())
            run = Probe.Run(display.Name, ["--out", _dir, "--scene", "lightmap", .. more]);
        Assert.True(run.ExitCode == 0, $"probe exit {run.ExitCode}: {run.StdErr}");
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "expected.json")));
        return doc.RootElement.Clone();
    }
}
