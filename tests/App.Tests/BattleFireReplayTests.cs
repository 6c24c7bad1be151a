using System.Globalization;
using System.Text.RegularExpressions;
using Vorn.Engine.Desktop.Tests;

namespace Vorn.App.Tests;

/// <summary>
/// The battle's volleys played from an input timeline: into the city, on to the battle, two presses of Fire.
/// Every shooter's bullet lands on a soldier of the other side, and each hit's sparks reach the score counter,
/// which counts them. Headless, then in a window with a picture while the sparks fly.
/// </summary>
public sealed partial class BattleFireReplayTests : IDisposable
{
    private const int Frames = 900;
    private const int Shooters = 5;
    private readonly string _temp = Directory.CreateTempSubdirectory("vorn-battle-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// The City button of the start screen is pressed every 20 frames until frame 300 (in the city that pixel is
    /// open ground); then Battle, and Fire twice, the second volley after the first has landed.
    /// </summary>
    private string Session()
    {
        var session = new ReplaySession();

        for (int f = 100; f <= 300; f += 20)
            session.Click(f, 960, 92);
        session.Click(400, 1179, 46);         // Battle
        session.Click(480, 948, 46);          // Fire
        session.Click(600, 948, 46);          // Fire again
        return session.Write(Path.Combine(_temp, "battle.json"));
    }

    private string[] Common() => ReplaySession.Arguments(_temp, Frames, Session());

    [GeneratedRegex(@"Lua battle: hit (Theirs \d) with Bullet (\d+) at (-?[\d.]+), (-?[\d.]+)")]
    private static partial Regex Hit();

    [GeneratedRegex(@"Lua battle: score (\d+)")]
    private static partial Regex Score();

    private static void AssertTheVolleys(string log)
    {
        Assert.Contains("Lua battle: Battle border", log);
        Assert.Equal(2, Regex.Count(log, "Lua battle: Fire"));
        MatchCollection hits = Hit().Matches(log);
        // Each bullet lands once, and on a soldier of the other side (their line stands at y −3.5 to −0.5).
        Assert.Equal(2 * Shooters, hits.Count);
        Assert.Equal(2 * Shooters, hits.Select(h => h.Groups[2].Value).Distinct().Count());
        foreach (Match h in hits)
            Assert.InRange(double.Parse(h.Groups[4].Value, CultureInfo.InvariantCulture), -3.7, -0.3);
        // The counter counts up one by one, to every hit.
        int[] scores = Score().Matches(log).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(Enumerable.Range(1, 2 * Shooters), scores);
        Assert.DoesNotContain("[error]", log);
    }

    [Fact]
    public void A_headless_volley_hits_the_other_side_and_the_counter_counts_every_hit()
    {
        AppProcess.Result run = AppProcess.Run(null, ["--headless", .. Common()]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        AssertTheVolleys(run.Out);
        Assert.DoesNotContain("[error]", run.Err);
    }

    /// <summary>Pixels of the sparks' orange: redder and less green than the yellow shells and the counter's text.</summary>
    private static int SparkPixels(PngImage image)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                (byte r, byte g, byte b) = image[x, y];
                if (r > 230 && g is > 160 and < 215 && b < 90)
                    n++;
            }
        }
        return n;
    }

    [XvfbFact]
    public void A_window_volley_shows_sparks_while_they_fly_and_none_before_the_first_hit()
    {
        string before = Path.Combine(_temp, "before.png"), flying = Path.Combine(_temp, "flying.png");
        using VirtualDisplay display = VirtualDisplay.Start();

        // Frame 495: the first volley has just left; 575: its first hits' sparks are on their way to the counter.
        AppProcess.Result run = AppProcess.Run(display.Name,
            [.. Common(), "--screenshot-at", "495:" + before, "--screenshot-at", "575:" + flying]);

        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        AssertTheVolleys(run.Out);
        PngImage air = PngImage.Load(before), sparks = PngImage.Load(flying);
        Assert.Equal((1280, 720), (sparks.Width, sparks.Height));
        Assert.Equal(0, SparkPixels(air));
        Assert.True(SparkPixels(sparks) > 500, $"{SparkPixels(sparks)} spark pixels");
    }
}
