using System.Text.Json;

namespace Vorn.Engine.Desktop.Tests;

/// <summary>Checks a probe's screenshot against the regions it described in expected.json, with a colour tolerance.</summary>
public static class ShotRegions
{
    public const int Tolerance = 12;

    /// <summary>Asserts every "solid" region shows its colour (edges left out, 98% of pixels within the tolerance).</summary>
    public static void AssertSolid(string dir) => AssertSolid(dir, "shot.png");

    /// <summary>The same for another picture of the run, <paramref name="shotName"/> in <paramref name="dir"/>.</summary>
    public static void AssertSolid(string dir, string shotName)
    {
        PngImage shot = PngImage.Load(Path.Combine(dir, shotName));
        using JsonDocument expected = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "expected.json")));
        int checkedRegions = 0;
        foreach (JsonElement region in expected.RootElement.GetProperty("regions").EnumerateArray())
        {
            if (region.GetProperty("kind").GetString() != "solid")
                continue;
            string name = region.GetProperty("name").GetString()!;
            float[] r = region.GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            int[] color = region.GetProperty("color").EnumerateArray().Select(v => v.GetInt32()).ToArray();
            // Edges are left out: they are where rounding and filtering blend into the neighbours.
            int x0 = (int)MathF.Ceiling(r[0]) + 3, y0 = (int)MathF.Ceiling(r[1]) + 3;
            int x1 = (int)MathF.Floor(r[2]) - 3, y1 = (int)MathF.Floor(r[3]) - 3;
            int total = 0, matching = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    total++;
                    if (Near(shot[x, y], color))
                        matching++;
                }
            }
            Assert.True(total > 0, $"{name}: empty region");
            Assert.True(matching >= total * 0.98, $"{name}: {matching} of {total} pixels are ({string.Join(", ", color)}); the middle is {shot[(x0 + x1) / 2, (y0 + y1) / 2]}");
            checkedRegions++;
        }
        Assert.True(checkedRegions > 0, "no regions to check");
    }

    public static bool Near((byte R, byte G, byte B) p, int[] c) =>
        System.Math.Abs(p.R - c[0]) <= Tolerance && System.Math.Abs(p.G - c[1]) <= Tolerance && System.Math.Abs(p.B - c[2]) <= Tolerance;
}
