using Vorn.Engine.Desktop.Tests;

namespace Vorn.App.Tests;

/// <summary>
/// The update screen in each language the string tables ship, chosen the way the scripts store a player's
/// choice ("g_LanguageKey" in the data folder's settings), drawn in a window and judged by its screenshot: the
/// status line and both version labels carry glyphs, and no character fell through every font of the chain.
/// </summary>
public sealed class LanguageWindowTests : IDisposable
{
    private const int Frames = 60;

    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-language-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [XvfbTheory]
    [InlineData("enUS", 1)]
    [InlineData("zhCN", 2)]
    [InlineData("zhTW", 3)]
    [InlineData("frFr", 4)]
    [InlineData("krKO", 6)]
    [InlineData("jpJA", 7)]
    [InlineData("ruRU", 8)]
    [InlineData("deGE", 12)]
    [InlineData("thTH", 15)]
    [InlineData("viVI", 16)]
    [InlineData("trTU", 17)]
    public void The_update_screen_draws_every_character_of_the_language(string folder, int languageKey)
    {
        string data = Directory.CreateDirectory(Path.Combine(_temp, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"g_LanguageKey\": {\"t\": \"i\", \"v\": " + languageKey + "}}");
        string shot = Path.Combine(_temp, folder + ".png");
        using VirtualDisplay display = VirtualDisplay.Start();

        // No servers: the version check fails at once and the status line shows that text of the language.
        AppProcess.Result run = AppProcess.Run(display.Name, "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--no-servers", "--screenshot", shot, "--data-dir", data, "--package-dir", BuiltContent.CopyPackage(Path.Combine(_temp, "package")));

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        // Warnings and errors go to standard error.
        Assert.DoesNotContain("No UI font has a glyph", run.Err);
        // A language without its file would show the keys themselves.
        Assert.DoesNotContain("LoadCategory() - update failed to load", run.Err);
        Assert.Contains("StartGetVersion", run.Out);
        PngImage image = PngImage.Load(shot);
        // Rectangles from the bottom-left, as the scene places the labels: status line, app and resource versions.
        AssertInk(image, "status line", 120, 104, 1160, 140, (0xE2, 0xE8, 0xF0), minPixels: 150, minWidth: 120);
        AssertInk(image, "app version", 24, 18, 504, 42, (0x7F, 0x8A, 0xA3), minPixels: 20, minWidth: 30);
        AssertInk(image, "resource version", 776, 18, 1256, 42, (0x7F, 0x8A, 0xA3), minPixels: 20, minWidth: 30);
    }

    // Pixels close to the label's colour; their count and the width they spread over tell glyphs from nothing
    // (an empty or missing text) and from a lone box.
    private static void AssertInk(PngImage image, string what, int x0, int y0, int x1, int y1, (int R, int G, int B) colour, int minPixels, int minWidth)
    {
        int count = 0, left = int.MaxValue, right = -1;
        for (int x = x0; x < x1; x++)
        {
            for (int y = y0; y < y1; y++)
            {
                (byte r, byte g, byte b) = image[x, y];
                if (Math.Abs(r - colour.R) <= 60 && Math.Abs(g - colour.G) <= 60 && Math.Abs(b - colour.B) <= 60)
                {
                    count++;
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }
        Assert.True(count >= minPixels, $"{what}: only {count} pixels of the text colour");
        Assert.True(right - left >= minWidth, $"{what}: the text spans only {right - left} pixels");
    }
}
