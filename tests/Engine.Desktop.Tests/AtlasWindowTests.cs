using System.Text.Json;

namespace Vorn.Engine.Desktop.Tests;

public sealed class AtlasWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-atlas-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public void Tinted_sprites_of_one_atlas_show_picture_times_tint_in_one_run_and_go_with_their_bundle()
    {
        ChildProcess.Result run;
        using (VirtualDisplay display = VirtualDisplay.Start())
            run = Probe.Run(display.Name, "--out", _dir, "--scene", "atlas");

        Assert.True(run.ExitCode == 0, $"probe exit {run.ExitCode}: {run.StdErr}");
        ShotRegions.AssertSolid(_dir, "drawn.png");

        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "report.json")));
        JsonElement r = report.RootElement;
        Assert.Equal(1, r.GetProperty("texturesWhileDrawn").GetInt32());
        Assert.Equal((1, 3), (r.GetProperty("quadRuns").GetInt32(), r.GetProperty("quads").GetInt32()));
        Assert.Equal(0, r.GetProperty("texturesAfterUnload").GetInt32());

        // After the unload the sprites are gone from the picture: their places show the background.
        PngImage after = PngImage.Load(Path.Combine(_dir, "shot.png"));
        using JsonDocument expected = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "expected.json")));
        int[] background = expected.RootElement.GetProperty("background").EnumerateArray().Select(v => v.GetInt32()).ToArray();
        foreach (JsonElement region in expected.RootElement.GetProperty("regions").EnumerateArray())
        {
            float[] box = region.GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            (byte R, byte G, byte B) middle = after[(int)((box[0] + box[2]) / 2), (int)((box[1] + box[3]) / 2)];
            Assert.True(ShotRegions.Near(middle, background), $"{region.GetProperty("name").GetString()}: {middle} after the unload");
        }
    }
}
