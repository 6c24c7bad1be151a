using System.Globalization;
using System.Text.Json;
using Vorn.Engine.Desktop.Tests;

namespace Vorn.App.Tests;

/// <summary>
/// The demo city's houses in a window: instances of one template drawn with the lightmap the content build
/// baked for it. The ground around a house is darker against its walls than a little further out (the baked
/// occlusion, read through the template's lightmap record), and two houses show the same light at the same
/// places of their own (they share that record).
/// </summary>
public sealed class CityLightmapTests : IDisposable
{
    private const int Shot = 420;
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-houses-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    // The main camera of the city: at (9, -7, -14), 40 degrees of vertical view over a 1280 x 720 window.
    private static (int X, int Y) OnGround(double x, double y)
    {
        double pixelsPerUnit = 360 / (14 * Math.Tan(20 * Math.PI / 180));
        return ((int)Math.Round(640 + (x - 9) * pixelsPerUnit), (int)Math.Round(360 + (y + 7) * pixelsPerUnit));
    }

    private string Session()
    {
        var frames = new List<object>();
        // The City button of the start screen, pressed until the update and the start screen are done.
        for (int f = 100; f <= 300; f += 20)
        {
            frames.Add(new { frame = f, mouse = new { x = 960, y = 92, buttons = new[] { 0 } } });
            frames.Add(new { frame = f + 1, mouse = new { x = 960, y = 92, buttons = Array.Empty<int>() } });
        }
        string path = Path.Combine(_temp, "houses.json");
        File.WriteAllText(path, JsonSerializer.Serialize(new { mousePresent = true, frames }));
        return path;
    }

    [XvfbFact]
    public void Houses_of_one_template_are_lit_by_its_shared_baked_lightmap()
    {
        string shot = Path.Combine(_temp, "city.png");
        using VirtualDisplay display = VirtualDisplay.Start();
        // A returning player: the start screen's buttons are there at once, with no name to ask for.
        ReplaySession.KeepName(Path.Combine(_temp, "data"), ReplaySession.ReturningName);

        AppProcess.Result run = AppProcess.Run(display.Name,
        [
            "--frames", (Shot + 10).ToString(CultureInfo.InvariantCulture), "--input", Session(),
            "--data-dir", Path.Combine(_temp, "data"), "--package-dir", BuiltContent.CopyPackage(Path.Combine(_temp, "package")),
            "--serve", BuiltContent.ServeFolder, "--screenshot-at", Shot.ToString(CultureInfo.InvariantCulture) + ":" + shot,
        ]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.Contains("Lua city: 3 houses placed", run.Out);
        PngImage image = PngImage.Load(shot);
        // West of each house (walls at x − 1; the camera sees that side): ground at the foot of the wall, and in the
        // patch's far corner.
        (double X, double Y)[] houses = [(13.5, -8), (17, -6.5)];
        var near = new List<(byte R, byte G, byte B)>();
        foreach ((double hx, double hy) in houses)
        {
            (int x, int y) = OnGround(hx - 1.08, hy);
            (int ex, int ey) = OnGround(hx - 1.5, hy - 1.45);
            (byte R, byte G, byte B) shade = image[x, y], open = image[ex, ey];
            Assert.True(shade.G > shade.R && open.G > open.R, $"no ground patch of the house at {hx}, {hy}: {shade} {open}");
            Assert.True(shade.G < open.G * 0.85, $"the house at {hx}, {hy} casts no baked shade: {shade} beside the walls, {open} further out");
            near.Add(shade);
        }
        Assert.True(Math.Abs(near[0].G - near[1].G) <= 6, $"two houses of one template lit differently: {near[0]} and {near[1]}");
        // The roof, seen from above, is open to the sky: its own colour at nearly full light.
        (int rx, int ry) = (OnGround(13.5, -8).X, OnGround(13.5, -8).Y);
        (byte R, byte G, byte B) roof = image[rx, ry];
        Assert.True(roof.R > 140 && roof.R > roof.G + 50, $"no roof at the house's centre: {roof}");
    }
}
