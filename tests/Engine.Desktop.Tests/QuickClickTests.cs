using System.Text.Json;

namespace Vorn.Engine.Desktop.Tests;

public sealed class QuickClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-clicks-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbTheory]
    [InlineData(10)]
    public void Clicks_pressed_and_released_between_two_polls_all_reach_the_engine(int clicks)
    {
        Probe.RunWindowed("--out", _dir, "--scene", "clicks", "--clicks", clicks.ToString(System.Globalization.CultureInfo.InvariantCulture));

        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "report.json")));
        JsonElement r = report.RootElement;
        Assert.Equal(clicks, r.GetProperty("sent").GetInt32());
        // Through the engine's input: the button's down and up, finger 0's beginning and end, and the UI's click.
        foreach (string heard in new[] { "downs", "ups", "touchBegan", "touchEnded", "buttonClicks" })
            Assert.True(r.GetProperty(heard).GetInt32() == clicks, $"{heard}: {r.GetProperty(heard).GetInt32()} of {clicks}");
    }
}
