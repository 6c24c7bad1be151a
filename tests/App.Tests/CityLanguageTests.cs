using System.Globalization;
using Vorn.Engine.Desktop.Tests;

namespace Vorn.App.Tests;

/// <summary>
/// The demo city in the language the player has stored: its texts come from that folder's "city" strings, drawn
/// with glyphs for every character, while the log stays English.
/// </summary>
public sealed class CityLanguageTests : IDisposable
{
    private const int Frames = 470;
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-citylang-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>Into the city as the city replay goes, then the Hall and its Upgrade.</summary>
    private string Session()
    {
        var session = new ReplaySession();
        for (int f = 100; f <= 300; f += 20)
            session.Click(f, 960, 92);
        session.Click(400, 640, 431);
        session.Click(440, 1021, 281);
        return session.Write(Path.Combine(_temp, "lang.json"));
    }

    [XvfbTheory]
    [InlineData("jpJA", 7)]
    [InlineData("ruRU", 8)]
    [InlineData("zhTW", 3)]
    [InlineData("thTH", 15)]
    public void The_city_speaks_the_stored_language_and_logs_in_English(string folder, int languageKey)
    {
        string data = Directory.CreateDirectory(Path.Combine(_temp, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"g_LanguageKey\": {\"t\": \"i\", \"v\": " + languageKey + "}}");
        ReplaySession.KeepName(data, ReplaySession.ReturningName);
        string shot = Path.Combine(_temp, folder + ".png");
        using VirtualDisplay display = VirtualDisplay.Start();

        AppProcess.Result run = AppProcess.Run(display.Name,
        [
            "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--input", Session(), "--screenshot-at", "465:" + shot,
            "--data-dir", data, "--package-dir", BuiltContent.CopyPackage(Path.Combine(_temp, "package")), "--serve", BuiltContent.ServeFolder,
        ]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        ReplaySession.AssertInOrder(run.Out,
            "Lua city: texts of " + folder,
            "Lua city: ready",
            "Lua city: Selected Hall",
            "Lua city: Hall is upgrading to level 2");
        Assert.DoesNotContain("No UI font has a glyph", run.Err);
        Assert.DoesNotContain("[error]", run.Out + run.Err);
        // The panel's title, in the language's font over the panel's dark background: some bright ink.
        PngImage image = PngImage.Load(shot);
        int ink = 0;
        for (int x = 1000; x < 1200; x++)
        {
            for (int y = 490; y < 530; y++)
            {
                (byte r, byte g, byte _) = image[x, y];
                if (r > 180 && g > 150)
                    ink++;
            }
        }
        Assert.True(ink > 40, $"no title in the panel: {ink} bright pixels");
    }
}
