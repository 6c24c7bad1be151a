using System.Text.Json;

namespace Vorn.Engine.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    private const int Tolerance = 12;

    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_screenshot_shows_every_camera_sprite_line_image_text_and_bar_where_the_engine_places_them(bool perspective)
    {
        Probe.RunWindowed(perspective ? ["--out", _dir, "--perspective"] : ["--out", _dir]);

        PngImage shot = PngImage.Load(Path.Combine(_dir, "shot.png"));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        using JsonDocument expected = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "expected.json")));
        int[] background = Rgb(expected.RootElement.GetProperty("background"));
        Assert.True(Near(shot[5, 5], background), $"corner is {shot[5, 5]}");

        foreach (JsonElement region in expected.RootElement.GetProperty("regions").EnumerateArray())
        {
            string name = region.GetProperty("name").GetString()!;
            float[] r = region.GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            int[] color = Rgb(region.GetProperty("color"));
            // Edges are left out: they are where rounding and filtering blend into the background.
            int x0 = (int)MathF.Ceiling(r[0]) + 3, y0 = (int)MathF.Ceiling(r[1]) + 3;
            int x1 = (int)MathF.Floor(r[2]) - 3, y1 = (int)MathF.Floor(r[3]) - 3;
            int total = 0, matching = 0, ink = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    total++;
                    if (Near(shot[x, y], color))
                        matching++;
                    if (!Near(shot[x, y], background))
                        ink++;
                }
            }
            Assert.True(total > 0, $"{name}: empty region");
            if (region.GetProperty("kind").GetString() == "solid")
                Assert.True(matching >= total * 0.98, $"{name}: {matching} of {total} pixels are ({string.Join(", ", color)})");
            else
            {
                Assert.True(ink >= total * 0.02, $"{name}: only {ink} of {total} pixels differ from the background");
                Assert.True(matching > 20, $"{name}: only {matching} pixels have the text colour");
            }
        }
    }

    private static int[] Rgb(JsonElement e) => e.EnumerateArray().Select(v => v.GetInt32()).ToArray();

    private static bool Near((byte R, byte G, byte B) p, int[] c) =>
        System.Math.Abs(p.R - c[0]) <= Tolerance && System.Math.Abs(p.G - c[1]) <= Tolerance && System.Math.Abs(p.B - c[2]) <= Tolerance;
}
